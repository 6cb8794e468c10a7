/*
 * Runs the command line between two timeline marks, writes the timeline to standard error, then
 * ends with Cli.Run's code.
 */
using Concentra.Automation;
using Concentra.Platform;

namespace Concentra;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTimeline.Mark("Main");
        ProcessEnd.AfterRun();
        var code = Cli.Run(args);
        StartTimeline.Mark("Main returns");
        StartTimeline.Write(Console.Error);
        ProcessEnd.Now(code);
        return code;
    }
}

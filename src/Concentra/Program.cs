using Concentra.Automation;

namespace Concentra;

public static class Program
{
    public static int Main(string[] args) => Cli.Run(args);
}

/*
 * Runs a scripted game while parecord captures the sink's monitor, then has sox measure how loud
 * the capture is. The test does this once with sound on and once with it off, checking both the
 * RMS amplitude and the effect numbers the game wrote to its dump. RecordClear decides whether a
 * take counts, and RecordClearOnce does the recording and measuring. The sink's name must be in
 * CONCENTRA_TEST_SINK beforehand.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.E2e;

/// <summary>Sound that reaches a real (null) PulseAudio sink, recorded from its monitor and measured.</summary>
public sealed partial class SoundTests
{
    private static string Sink()
    {
        var sink = Environment.GetEnvironmentVariable("CONCENTRA_TEST_SINK");
        if (string.IsNullOrEmpty(sink))
        {
            throw new InvalidOperationException("no audio sink: run the tests through scripts/test.sh, which starts a PulseAudio null sink");
        }

        return sink;
    }

    /// <summary>Records the sink while the game plays a scripted clear; returns the recording's RMS amplitude.</summary>
    private static double RecordClear(int soundOn, out string dump)
    {
        // On a loaded machine parecord has been seen to end on its own; a second take tells that from a silent game.
        for (var take = 1; ; take++)
        {
            var rms = RecordClearOnce(soundOn, out dump, out var recorderEnded);
            // Null means the recorder was still running when the game finished, so the RMS is
            // valid. A failed assertion inside a take is thrown straight through and not retried.
            if (recorderEnded == null)
            {
                return rms;
            }

            if (take == 2)
            {
                throw new InvalidOperationException("the recorder ended before the game did, twice; last: " + recorderEnded);
            }
        }
    }

    private static double RecordClearOnce(int soundOn, out string dump, out string? recorderEnded)
    {
        recorderEnded = null;
        GameProcess.RequireDisplay();
        var sink = Sink();
        var dir = Directory.CreateTempSubdirectory("concentra-sound-").FullName;
        // The setting has to be in the store before the game starts; the same folder is passed as
        // its data folder and also holds the script, recording and dump.
        File.WriteAllText(Path.Combine(dir, "store.json"), $"{{ \"isSoundOn\": {soundOn}, \"RateUs\": 1 }}");
        var script = Path.Combine(dir, "clear.txt");
        File.WriteAllLines(script,
        [
            "scene Main",
            "press OnGamePlayButtonClick",
            "board 0 0 - -",
            "board 1 - 0 -",
            "piece 0 0 - -",
            "frames 10",
            "drag 0 2",
            "wait 1.5",
        ]);
        var wav = Path.Combine(dir, "rec.wav");
        var rec = new ProcessStartInfo("parecord") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", sink + ".monitor", "--latency-msec=20", "--file-format=wav", wav })
        {
            rec.ArgumentList.Add(a);
        }

        using var recorder = Process.Start(rec)!;
        // Reading starts at once so that a full error pipe cannot block the recorder.
        var recorderErrors = recorder.StandardError.ReadToEndAsync();
        try
        {
            // Gives parecord time to start capturing before the game makes its first sound.
            Thread.Sleep(300);
            dump = Path.Combine(dir, "d.json");
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", dir, "--seed", "3", "--script", script, "--dump", dump);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("no output device", output, StringComparison.Ordinal);
        }
        finally
        {
            // Nothing has asked the recorder to stop yet, so an exit seen here means the recording
            // may be cut short.
            if (recorder.HasExited)
            {
                recorderEnded = $"parecord exited with {recorder.ExitCode}: {recorderErrors.Result}";
            }
            else
            {
                // An interrupt lets parecord close the WAV file properly, which a hard kill would
                // not; sox reads that file next.
                GameProcess.Tool("kill", "-INT", recorder.Id.ToString(CultureInfo.InvariantCulture));
                recorder.WaitForExit(10_000);
            }
        }

        if (recorderEnded != null)
        {
            // A placeholder: the caller looks at recorderEnded first and discards this number.
            return double.NaN;
        }

        var stat = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { wav, "-n", "stat" })
        {
            stat.ArgumentList.Add(a);
        }

        using var sox = Process.Start(stat)!;
        // sox prints the figures of its stat effect on standard error, not standard output.
        var text = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        var length = double.Parse(LengthLine().Match(text).Groups[1].Value, CultureInfo.InvariantCulture);
        // The script's last wait alone is 1.5 s, so a shorter capture than 1 s missed part of the
        // game.
        Assert.True(length > 1.0, $"recording too short ({length} s):\n{text}");
        return double.Parse(RmsLine().Match(text).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void AClearIsHeardAndSilencedWhenSoundIsOff()
    {
        var loud = RecordClear(1, out var dumpOn);
        // The play button's click, the placement, then one clear sound per ring of the line.
        Assert.Equal([0, 2, 1, 1, 1], Effects(dumpOn));
        Assert.True(loud > 0.005, $"sound on: RMS {loud} is silence");

        var quiet = RecordClear(0, out var dumpOff);
        Assert.Empty(Effects(dumpOff));
        // This limit is a tenth of the one for sound on, so a faint leak falls between the two and
        // fails.
        Assert.True(quiet < 0.0005, $"sound off: RMS {quiet} is not silence");
    }

    private static int[] Effects(string dump)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        return [.. doc.RootElement.GetProperty("sfx").EnumerateArray().Select(e => e.GetInt32())];
    }

    /// <summary>
    /// Requiring "amplitude" after "RMS" skips the RMS delta line that sox prints as well.
    /// </summary>
    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.eE+-]+)")]
    private static partial Regex RmsLine();

    [GeneratedRegex(@"Length \(seconds\):\s+([0-9.eE+-]+)")]
    private static partial Regex LengthLine();
}

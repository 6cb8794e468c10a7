/*
 * Checks how DataFile.KeepAside saves a damaged file and limits the copies that KeptCopiesOf
 * lists. Each test writes bad content to one path in its own temporary folder, sets it aside at a
 * chosen time and compares the returned paths with that list.
 */
using Concentra.Platform;
using Xunit;

namespace Concentra.Tests.Platform;

/// <summary>Damaged copies of the data folder's files: one per distinct content, and only a few in all.</summary>
public sealed class DataFileTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly string folder = Directory.CreateTempSubdirectory("concentra-datafile-").FullName;

    private string FilePath => Path.Combine(folder, "statistics.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_same_damaged_bytes_are_kept_once_however_often_they_are_set_aside(bool copy)
    {
        // Each round passes a later time, yet the first path must come back, so the content
        // decides and not the time. With copy the damaged file stays where it is; without it the
        // file is gone and is written again in the next round.
        string? first = null;
        for (var i = 0; i < 5; i++)
        {
            File.WriteAllText(FilePath, "{ \"broken\": ");
            var kept = DataFile.KeepAside(FilePath, Start.AddMinutes(i), copy, out var error);

            Assert.True(kept != null, error);
            first ??= kept;
            Assert.Equal(first, kept);
            Assert.Equal(copy, File.Exists(FilePath));
        }

        Assert.Equal([first!], DataFile.KeptCopiesOf(FilePath));
        Assert.Equal("{ \"broken\": ", File.ReadAllText(first!));

        // Other bytes are another copy.
        File.WriteAllText(FilePath, "{ \"broken\": 2");
        var other = DataFile.KeepAside(FilePath, Start.AddHours(1), copy, out _);
        Assert.NotEqual(first, other);
        Assert.Equal(2, DataFile.KeptCopiesOf(FilePath).Count);
    }

    [Fact]
    public void Many_different_damages_keep_the_first_copy_and_the_newest_ones()
    {
        var kept = new List<string>();
        for (var i = 0; i < 9; i++)
        {
            File.WriteAllText(FilePath, "damage " + i);
            kept.Add(DataFile.KeepAside(FilePath, Start.AddSeconds(i), copy: false, out _)!);
        }

        var left = DataFile.KeptCopiesOf(FilePath);
        Assert.Equal(DataFile.KeptCopies, left.Count);
        // The limit works out at five: of damages 0 to 8 the first stays, then the newest four, 5
        // to 8, listed oldest first.
        Assert.Equal([kept[0], .. kept.TakeLast(DataFile.KeptCopies - 1)], left);
        Assert.Equal(["damage 0", "damage 5", "damage 6", "damage 7", "damage 8"], left.Select(File.ReadAllText));

        // Files that only look like copies of another file are no business of this one.
        File.WriteAllText(Path.Combine(folder, "store.json.damaged-20250102-030405-000"), "x");
        // It has the right name and marker but no time after it, so it must not be listed.
        File.WriteAllText(FilePath + DataFile.DamagedMarker + "notes.txt", "mine");
        Assert.Equal(left, DataFile.KeptCopiesOf(FilePath));
    }
}

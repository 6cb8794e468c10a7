/*
 * Turns a fixed font pattern into a file path plus one coverage flag per codepoint asked for, by
 * calling fontconfig's C functions. FontAtlas.Render calls Find on its worker thread, then uses
 * the flags to leave out extra glyphs the file lacks. Find only guards against a missing library
 * or entry point, while Match does the work: load a configuration, parse and complete the pattern,
 * pick a font, then read its properties. The native objects live no longer than one Match call, so
 * the results are copied into managed memory before they are freed.
 */
using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>Finds a TrueType file through the fontconfig library, with which codepoints it covers.</summary>
internal static unsafe partial class FontLookup
{
    /// <summary>
    /// FontAtlas quotes this in its failure message; the byte literal in Match spells the same
    /// pattern and must change with it.
    /// </summary>
    public const string Pattern = "DejaVu Sans:bold";

    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    /// <summary>
    /// The file fontconfig picks for <see cref="Pattern"/> (as <c>fc-match</c> would) and, for each of
    /// <paramref name="codepoints"/>, whether it has a glyph; null when fontconfig is missing or names no readable file.
    /// </summary>
    public static (string Path, bool[] Covered)? Find(ReadOnlySpan<int> codepoints)
    {
        // Native entry points bind on first call, so a missing library shows up as an exception
        // inside Match.
        try
        {
            return Match(codepoints);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static (string Path, bool[] Covered)? Match(ReadOnlySpan<int> codepoints)
    {
        // A configuration of our own, freed afterwards: the game asks fontconfig once.
        var config = FcInitLoadConfigAndFonts();
        if (config == null)
        {
            return null;
        }

        // Both start null so the finally block can tell which were created, whichever return is
        // taken.
        void* pattern = null;
        void* match = null;
        try
        {
            fixed (byte* name = "DejaVu Sans:bold\0"u8)
            {
                pattern = FcNameParse(name);
            }

            if (pattern == null)
            {
                return null;
            }

            // Both substitutions must come before the match: they apply the configuration's rules
            // and fill in the properties the pattern leaves unset.
            FcConfigSubstitute(config, pattern, MatchPattern);
            FcDefaultSubstitute(pattern);
            int result;
            match = FcFontMatch(config, pattern, &result);
            byte* file = null;
            if (match == null || Get(match, "file\0"u8, &file) != ResultMatch || file == null)
            {
                return null;
            }

            // The file string belongs to the match, so it is copied before the finally block
            // destroys that.
            var path = Marshal.PtrToStringUTF8((nint)file) ?? "";
            void* charset = null;
            // Without a charset the path is still returned with all flags false, and the atlas
            // then holds only codepoints 32 to 126.
            var hasCharset = GetCharSet(match, "charset\0"u8, &charset) == ResultMatch && charset != null;
            var covered = new bool[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                covered[i] = hasCharset && FcCharSetHasChar(charset, (uint)codepoints[i]) != 0;
            }

            return path.Length > 0 && File.Exists(path) ? (path, covered) : null;
        }
        finally
        {
            // The charset and file string go with the match and must not be freed separately.
            if (match != null)
            {
                FcPatternDestroy(match);
            }

            if (pattern != null)
            {
                FcPatternDestroy(pattern);
            }

            FcConfigDestroy(config);
        }
    }

    private static int Get(void* pattern, ReadOnlySpan<byte> key, byte** value)
    {
        // The key goes to C without a length, so callers end it with a zero byte; index 0 asks for
        // the property's first value.
        fixed (byte* k = key)
        {
            return FcPatternGetString(pattern, k, 0, value);
        }
    }

    private static int GetCharSet(void* pattern, ReadOnlySpan<byte> key, void** value)
    {
        fixed (byte* k = key)
        {
            return FcPatternGetCharSet(pattern, k, 0, value);
        }
    }

    [LibraryImport(Library)]
    private static partial void* FcInitLoadConfigAndFonts();

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(void* config);

    [LibraryImport(Library)]
    private static partial void* FcNameParse(byte* name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(void* config, void* pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(void* pattern);

    [LibraryImport(Library)]
    private static partial void* FcFontMatch(void* config, void* pattern, int* result);

    [LibraryImport(Library)]
    private static partial int FcPatternGetString(void* pattern, byte* name, int n, byte** value);

    [LibraryImport(Library)]
    private static partial int FcPatternGetCharSet(void* pattern, byte* name, int n, void** value);

    [LibraryImport(Library)]
    private static partial int FcCharSetHasChar(void* charset, uint codepoint);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(void* pattern);
}

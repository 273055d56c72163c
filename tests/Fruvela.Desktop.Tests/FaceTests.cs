/*
 * Checks the two halves of getting a typeface: FaceFiles.Find choosing a file, and
 * FaceGlyphs.Render turning one into glyphs that raylib can look up. The first test needs no real
 * font, since it compares only paths and replaces the system lookup with a lambda. The second
 * takes DejaVu Sans from the real system lookup and asks raylib's own GetGlyphIndex which glyph
 * each codepoint gets.
 */
using Raylib_cs;

namespace Fruvela.Desktop.Tests;

/// <summary>Where the game's faces come from, and what a face draws for a character it lacks.</summary>
public sealed class FaceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-faces-").FullName;

    /// <summary>Which of the places has the file, and which one is taken: the settings' folder, beside the program, the system, none.</summary>
    [Theory]
    [InlineData(true, true, "/sys/DejaVuSans.ttf", "configured")]
    [InlineData(false, true, "/sys/DejaVuSans.ttf", "program")]
    [InlineData(false, false, "SYSTEM", "system")]
    [InlineData(false, false, "/fonts/collection.ttc", null)]
    [InlineData(false, false, "/fonts/missing.ttf", null)]
    [InlineData(false, false, null, null)]
    public void AFaceIsFoundInTheSettingsFolderThenBesideTheProgramThenThroughTheSystem(bool inConfigured, bool besideProgram, string? systemAnswer, string? expected)
    {
        var configured = Directory.CreateDirectory(Path.Combine(_dir, "configured")).FullName;
        var program = Directory.CreateDirectory(Path.Combine(_dir, "program")).FullName;
        var system = Directory.CreateDirectory(Path.Combine(_dir, "system")).FullName;
        var programFonts = Directory.CreateDirectory(Path.Combine(program, FaceFiles.FolderName)).FullName;
        File.WriteAllText(Path.Combine(system, "DejaVuSans.ttf"), "face");
        // The collection really exists, so a null result for it is a refusal and not a missing
        // file; the missing.ttf case covers absence.
        File.WriteAllText(Path.Combine(system, "collection.ttc"), "faces");
        if (inConfigured)
        {
            File.WriteAllText(Path.Combine(configured, "DejaVuSans.ttf"), "face");
        }

        if (besideProgram)
        {
            File.WriteAllText(Path.Combine(programFonts, "DejaVuSans.ttf"), "face");
        }

        // Stays null unless Find calls the lookup, which shows whether the system was consulted at
        // all.
        string? asked = null;
        var found = FaceFiles.Find(FaceFiles.Normal, configured, program, pattern =>
        {
            asked = pattern;
            // Attribute data cannot know the temporary folder, so two markers are swapped for real
            // paths; anything else, null included, is returned as it stands.
            return systemAnswer switch
            {
                "SYSTEM" => Path.Combine(system, "DejaVuSans.ttf"),
                "/fonts/collection.ttc" => Path.Combine(system, "collection.ttc"),
                _ => systemAnswer,
            };
        });

        var expectedPath = expected switch
        {
            "configured" => Path.Combine(configured, "DejaVuSans.ttf"),
            "program" => Path.Combine(programFonts, "DejaVuSans.ttf"),
            "system" => Path.Combine(system, "DejaVuSans.ttf"),
            _ => null,
        };
        Assert.Equal(expectedPath, found);
        // A face found in either folder must end the search before the system is asked.
        Assert.Equal(inConfigured || besideProgram ? null : "DejaVu Sans:style=Book", asked);
    }

    [SkippableFact]
    public unsafe void ACharacterTheFaceLacksDrawsAsTheBoxAndAQuestionMarkStaysOne()
    {
        var path = FaceFiles.SystemLookup(FaceFiles.Normal.Pattern);
        var onCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // Must come before the skip: on CI a missing font is a failure, while elsewhere it only
        // skips the test.
        Assert.False(onCi && path is null, "fontconfig found no DejaVu Sans (bash .ci/window-deps.sh installs fonts-dejavu-core)");
        Skip.If(path is null, "no DejaVu Sans on this machine");

        // A: Latin; Ł: a letter the face has but the first load leaves out; 漢: a letter DejaVu Sans lacks.
        int[] asked = ['A', '?', 'H', 0x141, 0x6F22, 0x200D];
        var glyphs = FaceGlyphs.Render(File.ReadAllBytes(path!), asked, 48, 2);
        Assert.NotNull(glyphs);
        try
        {
            // Loaded keeps the order asked for, with the lacking 0x6F22 dropped, so 0x141 moves up
            // to index 3. The zero-width joiner counts as loaded, not lacking.
            Assert.Equal(['A', '?', 'H', 0x141, 0x200D], glyphs!.Loaded);
            Assert.Equal([0x6F22], glyphs.Lacking);
            var box = glyphs.Count - 1;
            // The box carries the value of a question mark because raylib falls back to the last
            // glyph with that value when a codepoint is not found. A search for the question mark
            // itself stops at the first match, index 1, so the box has to stay behind the real
            // one.
            Assert.Equal('?', glyphs.ValueAt(box));

            // What raylib draws for each codepoint: its own glyph, the box for anything not loaded.
            var font = new Font { BaseSize = 48, GlyphCount = glyphs.Count, Glyphs = glyphs.Glyphs, Recs = glyphs.Recs };
            Assert.Equal(0, Raylib.GetGlyphIndex(font, 'A'));
            Assert.Equal(1, Raylib.GetGlyphIndex(font, '?'));
            Assert.Equal(3, Raylib.GetGlyphIndex(font, 0x141));
            // Asked for but lacking (0x6F22) and never asked for (0x3042) both end at the box.
            Assert.Equal(box, Raylib.GetGlyphIndex(font, 0x6F22));
            Assert.Equal(box, Raylib.GetGlyphIndex(font, 0x3042));
            // Index 2 is H: the box shares its height and top offset, so it lines up with capital
            // letters.
            var h = glyphs.Glyphs[2];
            Assert.Equal((h.Image.Height, h.OffsetY), (glyphs.Glyphs[box].Image.Height, glyphs.Glyphs[box].OffsetY));
        }
        finally
        {
            // The font above only borrows these glyph pointers, so they are released after the
            // last lookup, even when an assertion fails.
            glyphs?.Free();
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

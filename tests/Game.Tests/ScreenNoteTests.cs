/*
 * Exercises the on-screen note and the privacy page opener that falls back to it. The first test
 * posts a note and steps frames with the game paused, so expiry has to run on unscaled time. The
 * second points the opener at a private folder and reads the static ScreenNotes state a post
 * leaves behind. The last loads the shipped services settings.
 */
using Engine;

namespace Game.Tests;

/// <summary>The on-screen note: screenshot names, and the privacy address where no browser can be opened.</summary>
public sealed class ScreenNoteTests : GameTest
{
    [Fact]
    public void A_note_shows_for_its_seconds_of_real_time_even_while_the_game_is_paused()
    {
        var note = ScreenNote.Create();
        Frames(1);
        Assert.False(note.IsShown);
        Time.TimeScale = 0f;
        ScreenNotes.Post("Screenshot saved: screenshot-42.png", 1f);
        Frames(1);
        Assert.True(note.IsShown);
        Assert.Equal("Screenshot saved: screenshot-42.png", note.Text);
        // At 60 frames a second, 51 frames after the post are 0.85 s, inside the 1 s duration; 15
        // more make 1.1 s, past it.
        Frames(50);
        Assert.True(note.IsShown);
        Frames(15);
        Assert.False(note.IsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_privacy_address_is_shown_on_screen_where_the_desktop_has_no_opener(bool hasOpener)
    {
        if (OperatingSystem.IsWindows()) return;
        var bin = Path.Combine(DataDir, "bin");
        Directory.CreateDirectory(bin);
        if (hasOpener)
        {
            var opener = Path.Combine(bin, OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\nexit 0\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        const string Url = "https://caravanclash.game/privacy";
        // Searching only this folder decides whether an opener is found, and keeps the test from
        // launching the desktop's real browser.
        new DesktopWebPageOpener { SearchPath = bin }.Open(Url);
        if (hasOpener)
        {
            Assert.Equal(0, ScreenNotes.Serial);
            Assert.Contains("WebPage -> opened " + Url, Lines.Select(l => l.Message));
            return;
        }
        Assert.Equal(1, ScreenNotes.Serial);
        Assert.EndsWith("\n" + Url, ScreenNotes.Text);
        Assert.Contains("WebPage -> no program to open web pages with", Warnings);
    }

    [Fact]
    public void The_shipped_privacy_address_is_a_real_web_address()
    {
        var settings = ServicesAssets.LoadOrDefault();
        Assert.True(settings.HasValidPrivacyUrl);
        Assert.DoesNotContain("example", settings.GetPrivacyPolicyUrl);
    }
}

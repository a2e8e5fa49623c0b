/*
 * Checks the store page link and the build settings behind it, from the rate button down to the
 * program that opens the address. The link tests start a game through GameWithStorePage, ask for
 * the page, and then read the opener calls, the captured log and the notice that the test game
 * recorded. The opener tests use SystemUrlOpener without a game, in one case with a real child
 * process. The settings tests parse JSON text or load the embedded settings, and compare the
 * result with the defaults and with what a started game took over.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public sealed class RateUsAndSettingsTests
{
    /// <summary>
    /// Only the store page differs from BuildSettings.Defaults, so the outcome of a link test
    /// depends on the address alone.
    /// </summary>
    private static TestGame GameWithStorePage(string address) =>
        Player.NewGame(optional: new OptionalServices { BuildSettings = BuildSettings.Defaults with { StorePage = address } });

    [Theory]
    [InlineData("https://sumfall.example.org/rate")]
    [InlineData("http://example.com/app?id=sumfall&ref=menu")]
    [InlineData("https://example.com/a%20b%22c")]
    public void A_good_store_page_is_handed_to_the_opener_as_exactly_that_one_address(string address)
    {
        var g = GameWithStorePage(address);
        g.Host.Click("RateButton");
        // The whole list is compared, so a second opening fails as well as a changed address: %20
        // and %22 must arrive still encoded, and the query must keep its &.
        Assert.Equal(new[] { address }, g.Opener.Opened);
    }

    [Theory]
    [InlineData("ftp://example.com/sumfall")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=sumfall")]
    [InlineData("www.example.com/sumfall")]
    [InlineData("/usr/bin/xcalc")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\"; rm -rf ~ \"")]
    [InlineData("https://example.com/'$(id)'")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("-https://example.com")]
    [InlineData("https://")]
    public void Anything_but_a_plain_absolute_http_or_https_address_is_refused_with_a_log_line(string address)
    {
        var g = GameWithStorePage(address);
        // The call bypasses the button, so the refusal has to come from RateUs or from what it
        // calls.
        RewardedVideoManagment.instance!.RateUs();
        Assert.Empty(g.Opener.Opened);
        // Searching the indexes rather than the lines yields the position of the one matching
        // line, which is then used to look up its level in the parallel CapturedLevels list.
        int line = Assert.Single(Enumerable.Range(0, g.Log.Captured.Count), i => g.Log.Captured[i].StartsWith("The store page is not opened: "));
        Assert.Equal(LogLevel.Warning, g.Log.CapturedLevels[line]);
    }

    [Fact]
    public void An_opener_that_fails_is_logged_and_the_game_goes_on()
    {
        var g = GameWithStorePage("https://example.com/");
        // The exception's message is what the log line must carry in parentheses.
        g.Opener.Failure = new System.ComponentModel.Win32Exception("xdg-open not found");
        g.Host.Click("RateButton");
        Assert.Contains(g.Log.Captured, l => l.StartsWith("The store page could not be opened (xdg-open not found)"));
        Assert.True(g.Host.Object("RateNotice").activeSelf);
        // Starting to play after the failure shows that the exception did not escape and stop the
        // game's handling of input.
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("LevelMap").activeSelf);
    }

    [Fact]
    public void An_opener_that_reports_a_failure_shows_the_address_and_warns_instead_of_claiming_success()
    {
        const string address = "https://example.com/rate";
        var g = GameWithStorePage(address);
        // Reports is the answer the test opener gives to the request: a text is the reason for a
        // failure, null (set further down) is success.
        g.Opener.Reports = "xdg-open ended with exit status 3";
        g.Host.Click("RateButton");
        g.Host.Frame(); // the answer comes on the frame loop
        // This check has to follow the frame. Before it no answer has been handled, and the
        // absence of a success line would prove nothing.
        Assert.DoesNotContain(g.Log.Captured, l => l.StartsWith("Opened the store page"));
        int line = Assert.Single(Enumerable.Range(0, g.Log.Captured.Count), i => g.Log.Captured[i].StartsWith("The store page could not be opened"));
        Assert.Contains("exit status 3", g.Log.Captured[line]);
        Assert.Equal(LogLevel.Warning, g.Log.CapturedLevels[line]);
        Assert.True(g.Host.Object("RateNotice").activeInHierarchy);
        Assert.Equal("No browser opened it: " + address, g.Host.Label("RateNoticeText").Text);
        // A few seconds later the line goes by itself.
        g.Host.RunFor(9f);
        // Nine seconds only have to outlast the notice; its exact duration is not fixed by this
        // test.
        Assert.False(g.Host.Object("RateNotice").activeSelf);

        // Opened: success is logged only then, and nothing shows.
        g.Opener.Reports = null;
        g.Host.Click("RateButton");
        g.Host.Frame();
        Assert.Contains("Opened the store page " + address, g.Log.Captured);
        Assert.False(g.Host.Object("RateNotice").activeSelf);
    }

    [Theory]
    [InlineData("exit 0", null)]
    [InlineData("exit 3", "ended with exit status 3")]
    [InlineData("", "could not be started")]
    public async Task The_system_opener_reports_what_the_opener_program_s_exit_status_says(string script, string? why)
    {
        // The fake opener needs a #! line and a Unix execute permission, so on Windows the test
        // returns without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("sumfall-opener-").FullName;
        try
        {
            string program = Path.Combine(dir, "fake-open");
            // With an empty script the file is not created, so starting the program fails; that is
            // the "could not be started" row.
            if (script.Length > 0)
            {
                File.WriteAllText(program, "#!/bin/sh\n" + script + "\n");
                // Without the execute permission even the "exit 0" script could not be started.
                File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // Turns the callback into something the test can await. The 30 second limit makes a
            // missing answer fail the test instead of hanging it.
            var answered = new TaskCompletionSource<string?>();
            new SystemUrlOpener(program).Open("https://example.com/", reason => answered.SetResult(reason));
            string? reason = await answered.Task.WaitAsync(TimeSpan.FromSeconds(30));
            if (why == null) Assert.Null(reason);
            else Assert.Contains(why, reason);
        }
        finally
        {
            // Runs after a failed assertion too, and is recursive because the directory may hold
            // the script.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, false, "xdg-open")]
    [InlineData(false, true, "open")]
    public void On_Linux_and_macOS_the_opener_gets_the_address_as_one_argument_and_no_shell(bool windows, bool mac, string program)
    {
        const string address = "https://example.com/a?b=c&d=e;f";
        // The platform is passed in as flags, so both rows run on any system. The address contains
        // & and ;, which a shell would read as the end of a command.
        var info = SystemUrlOpener.StartInfo(address, windows, mac);
        Assert.Equal(program, info.FileName);
        Assert.Equal(new[] { address }, info.ArgumentList);
        // Process.Start accepts either Arguments or ArgumentList, not both, so this one must stay
        // empty.
        Assert.Equal("", info.Arguments);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void The_system_opener_refuses_an_unsafe_address_itself()
    {
        // The refusal must be thrown by Open itself and not reported through the callback, so it
        // also covers callers that did not check the address first.
        Assert.Throws<ArgumentException>(() => new SystemUrlOpener().Open("https://example.com/\" & calc", _ => { }));
        Assert.Throws<ArgumentException>(() => new SystemUrlOpener().Open("file:///etc/passwd", _ => { }));
    }

    [Fact]
    public void The_settings_file_is_in_the_build_and_read_without_complaint()
    {
        var log = new GameLog().Capture();
        var settings = BuildSettings.LoadEmbedded(log);
        // A fallback to a default writes a log line, so an empty log means that all three values
        // came from the embedded text.
        Assert.Empty(log.Captured);
        Assert.True(WebAddress.IsSafe(settings.StorePage, out _));
        Assert.False(string.IsNullOrWhiteSpace(settings.AdsGameId));
        Assert.False(string.IsNullOrWhiteSpace(settings.LeaderboardId));
        // The game reads it at start when no test replaces it.
        var g = new TestGame();
        Assert.Equal(settings, g.Engine.BuildSettings);
        Assert.Equal(settings.LeaderboardId, g.Engine.FindActive<LeaderBoard>()!.leaderboardid);
        Assert.Equal(settings.AdsGameId, AdsController.instance!.AdsGameId);
    }

    [Theory]
    [InlineData("""{"adsGameId":"g1","leaderboardId":"b1","storePage":"https://x.example/"}""", "g1|b1|https://x.example/", "")]
    [InlineData("""{"adsGameId":"g1","storePage":"https://x.example/"}""", "g1|total-stars|https://x.example/", "\"leaderboardId\" is missing")]
    [InlineData("""{"adsGameId":42,"leaderboardId":"b1","storePage":"https://x.example/"}""", "sumfall-local|b1|https://x.example/", "\"adsGameId\" is not a text")]
    [InlineData("""{"adsGameId":"g1","leaderboardId":"  ","storePage":null}""", "g1|total-stars|https://sumfall.example.org/", "\"storePage\" is not a text")]
    [InlineData("""{"adsGameId":"g1",""", "sumfall-local|total-stars|https://sumfall.example.org/", "not readable")]
    [InlineData("""["g1","b1"]""", "sumfall-local|total-stars|https://sumfall.example.org/", "not a JSON object")]
    [InlineData("", "sumfall-local|total-stars|https://sumfall.example.org/", "not readable")]
    public void A_missing_or_unreadable_setting_falls_back_to_its_default_with_a_log_line(string text, string expected, string logged)
    {
        var log = new GameLog().Capture();
        var s = BuildSettings.Parse(text, log);
        Assert.Equal(expected, $"{s.AdsGameId}|{s.LeaderboardId}|{s.StorePage}");
        if (logged == "") Assert.Empty(log.Captured);
        else Assert.Contains(log.Captured, l => l.Contains(logged));
    }
}

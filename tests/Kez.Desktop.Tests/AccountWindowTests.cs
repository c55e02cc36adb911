/*
 * Checks the path from the server's account command to a signed-in start of the game, with the
 * home folder as the link between them. IssueAccount runs the server on the folder that
 * DesktopRunner passes to prepareHome, so the token is on disk before the game starts. A second
 * run gets a fresh home with no token and must report that no sign-in took place.
 */
using System.Diagnostics;

namespace Kez.Desktop.Tests;

public class AccountWindowTests
{
    /// <summary>The account command as the README gives it, in the game's home folder; its output.</summary>
    static string IssueAccount(string home, string name)
    {
        var psi = new ProcessStartInfo("dotnet") { ArgumentList = { DesktopRunner.ServerPath(), "--issue-account", name } };
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment["KEZ2_HOME"] = home;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the account command did not end");
        Assert.True(p.ExitCode == 0, output);
        return output;
    }

    /// <summary>A player gets an account with the server's command, and the next start of the game signs in with it silently.</summary>
    [Fact]
    public void The_account_command_leaves_a_token_that_the_next_start_signs_in_with()
    {
        var token = "";
        var r = DesktopRunner.Run("--frames 25", prepareHome: home =>
        {
            var said = IssueAccount(home, "Anna");
            var path = Path.Combine(home, "config", "account.token");
            Assert.Contains(path, said);
            // Read inside the callback because Run deletes the home folder before it returns.
            token = File.ReadAllText(path);
            // The file must have mode 0600; GetUnixFileMode is not supported on Windows.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Authentication successful. Username: Anna", r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        // The signature is the part of the token that must not show up in the game's output.
        var signature = System.Text.Json.Nodes.JsonNode.Parse(token)!["signature"]!.GetValue<string>();
        Assert.DoesNotContain(signature, r.Output);

        var without = DesktopRunner.Run("--frames 25");
        Assert.True(without.ExitCode == 0, without.Output);
        Assert.Contains("No GPG-auth work.", without.Output);
    }
}

using System.Diagnostics;
using System.Text.RegularExpressions;
using Kelvara.Engine;

namespace Kelvara.Tests.Views;

/// <summary>
/// Every text a user reads is spelt right: the string literals of the code that draws, asks and
/// reports (the views and menus, the hints, the stores' and the engine's status texts) go through
/// Debian's hunspell with its American English dictionary. Diagnostic log lines and exception texts
/// are never shown and are left out; so are identifiers (a capital inside a word).
/// </summary>
public sealed partial class TextSpellingTests
{
    // Names and terms of the trade the dictionary lacks: the product, units, file kinds and keys.
    private static readonly string[] _known = ["Kelvara", "BPM", "WAV", "Ctrl", "MIDI", "Claves", "reverbs", "Ok", "ms", "dB", "px", "Hz", "kHz", "Xrun", "xruns"];

    private static readonly string[] _folders = ["src/Kelvara/Views", "src/Kelvara/Core", "src/Kelvara/Storage", "src/Kelvara/Audio", "src/Kelvara.Engine"];

    [Fact]
    public void Every_user_facing_text_is_spelt_right()
    {
        var words = UserFacingWords();
        Assert.True(words.Count > 300, $"only {words.Count} words found: the literals were not read");

        var known = new HashSet<string>(_known.Concat(ReverbFilter.EnvironmentNames), StringComparer.Ordinal);
        var unknown = Hunspell(words.Keys.Where(w => !known.Contains(w))).Select(w => $"{w} ({words[w]})").ToList();
        Assert.True(unknown.Count == 0, "misspelt: " + string.Join(", ", unknown));
    }

    [Theory]
    [InlineData("Recording longer then 1 minute", false)]
    [InlineData("Recording longer than 1 minute", true)]
    [InlineData("the mainscreen", false)]
    public void The_check_itself_tells_a_misspelt_word(string text, bool right)
    {
        var words = Words.Matches(text).Select(static m => m.Value).ToList();
        Assert.Equal(right, Hunspell(words).Count == 0 && !ThenComparison.IsMatch(text));
    }

    [Fact]
    public void No_comparison_is_written_with_then()
    {
        var wrong = Literals().Where(static l => ThenComparison.IsMatch(l.Text)).Select(static l => $"\"{l.Text}\" ({l.File})").ToList();
        Assert.True(wrong.Count == 0, "\"then\" for \"than\": " + string.Join(", ", wrong));
    }

    private static Dictionary<string, string> UserFacingWords()
    {
        var words = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (text, file) in Literals())
        {
            foreach (Match word in Words.Matches(Holes.Replace(text, " ")))
            {
                // An identifier (a preference key, a texture's or a clip's name) has a capital inside.
                if (!Identifier.IsMatch(word.Value))
                {
                    words.TryAdd(word.Value, file);
                }
            }
        }

        return words;
    }

    private static IEnumerable<(string Text, string File)> Literals()
    {
        var root = RepositoryRoot();
        foreach (var folder in _folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (var line in File.ReadLines(file))
                {
                    var code = line.Trim();
                    if (code.StartsWith("//", StringComparison.Ordinal) || NeverShown.IsMatch(code))
                    {
                        continue;
                    }

                    foreach (Match literal in Literal.Matches(code))
                    {
                        var text = Regex.Unescape(literal.Groups[1].Value);
                        if (!NoText.IsMatch(text))
                        {
                            yield return (text, Path.GetRelativePath(root, file));
                        }
                    }
                }
            }
        }
    }

    // The words hunspell does not know; it must be there for the check to mean anything.
    private static List<string> Hunspell(IEnumerable<string> words)
    {
        var list = Path.GetTempFileName();
        try
        {
            File.WriteAllText(list, string.Join('\n', words) + "\n");
            var start = new ProcessStartInfo("hunspell") { RedirectStandardOutput = true };
            foreach (var argument in new[] { "-d", "en_US", "-l", list })
            {
                start.ArgumentList.Add(argument);
            }

            Process process;
            try
            {
                process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("the spelling check needs hunspell with an American English dictionary (Debian: hunspell hunspell-en-us; test.sh installs them)", e);
            }

            using (process)
            {
                var output = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                Assert.True(process.ExitCode == 0, "hunspell failed (is hunspell-en-us installed?)");
                return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
            }
        }
        finally
        {
            File.Delete(list);
        }
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Kelvara.slnx")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("the repository (Kelvara.slnx) was not found above the test's folder");
    }

    private static Regex Words => WordPattern();

    private static Regex Holes => HolePattern();

    private static Regex Identifier => IdentifierPattern();

    private static Regex Literal => LiteralPattern();

    private static Regex NeverShown => NeverShownPattern();

    private static Regex ThenComparison => ThenPattern();

    private static Regex NoText => NoTextPattern();

    [GeneratedRegex(@"[A-Za-z]+(?:'[A-Za-z]+)?")]
    private static partial Regex WordPattern();

    [GeneratedRegex(@"\{[^}]*\}")]
    private static partial Regex HolePattern();

    [GeneratedRegex(@"^[A-Za-z][a-z]*[A-Z0-9]|^[A-Z]{2,}[a-z]")]
    private static partial Regex IdentifierPattern();

    [GeneratedRegex(@"\$?""((?:[^""\\]|\\.)*)""")]
    private static partial Regex LiteralPattern();

    // Log lines and exceptions are for the developer; nameof and patterns are no text.
    [GeneratedRegex(@"[Ll]og\??\.Write|throw |Exception\(|nameof\(|GeneratedRegex")]
    private static partial Regex NeverShownPattern();

    // One word with a dot, a slash or a colon in it is a file name, a path or an address; all in small
    // letters, a data folder's or a file format's mark.
    [GeneratedRegex(@"^\S*[./:\\]\S*$|^[a-z0-9 ]+$")]
    private static partial Regex NoTextPattern();

    [GeneratedRegex(@"\b(longer|shorter|more|less|louder|quieter|later|earlier|other) then\b")]
    private static partial Regex ThenPattern();
}

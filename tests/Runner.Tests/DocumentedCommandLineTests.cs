/*
 * Keeps the documentation in step with the programs it describes. CommandLines collects the
 * documented commands and ShellWords splits them into arguments. One test passes the runner's
 * arguments to RunnerProgram in process, another starts the benchmark project through dotnet. The
 * remaining tests compare the exit code text across help and pages, and make sure that --help does
 * not hide a bad option.
 */
using System.Diagnostics;
using System.Text;

namespace Runner.Tests;

/// <summary>
/// Every command line of the README and docs/ that starts with "dotnet run" is run with --help
/// appended, so a renamed or dropped option cannot stay documented.
/// </summary>
public class DocumentedCommandLineTests
{
    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding Game.sln, so the tests do not
    /// depend on the working directory.
    /// </summary>
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Game.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The documented "dotnet run" lines: file, project and the arguments after "--", as a shell would split them.</summary>
    private static List<(string File, string Line, string Project, string Configuration, string[] Args)> CommandLines()
    {
        string root = Root();
        var files = new List<string> { Path.Combine(root, "README.md") };
        // Pages directly in docs are read, not those in subfolders. Sorting keeps the order the
        // same on each machine.
        files.AddRange(Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Order(StringComparer.Ordinal));
        var lines = new List<(string, string, string, string, string[])>();
        foreach (var file in files)
        {
            foreach (var raw in File.ReadAllLines(file))
            {
                string line = raw.Trim();
                // A command counts only when it opens its line, so one inside a sentence or behind
                // a prompt sign is passed over.
                if (!line.StartsWith("dotnet run ", StringComparison.Ordinal))
                    continue;
                var words = ShellWords(line);
                int split = words.IndexOf("--");
                var before = split < 0 ? words : words[..split];
                string project = "", configuration = "Debug";
                // Starts behind "dotnet run" and stops one word early, because an option needs a
                // value after it. Without --project the name stays empty, which the runner test
                // reports as an unknown project.
                for (int i = 2; i + 1 < before.Count; i++)
                {
                    if (before[i] == "--project")
                        project = before[i + 1];
                    else if (before[i] is "-c" or "--configuration")
                        configuration = before[i + 1];
                }
                lines.Add((Path.GetRelativePath(root, file), line, project, configuration, split < 0 ? [] : [.. words[(split + 1)..]]));
            }
        }
        return lines;
    }

    /// <summary>Splits a command line as the shell does for these lines: quotes, $VARIABLES from the environment, a # comment.</summary>
    private static List<string> ShellWords(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false;
        // The null character means that no quote is open.
        char quote = '\0';
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // A # starts a comment only at the beginning of a word, so a#b stays one word.
            if (quote == '\0' && c == '#' && !inWord)
                break;
            if (quote == '\0' && char.IsWhiteSpace(c))
            {
                if (inWord)
                    words.Add(word.ToString());
                word.Clear();
                inWord = false;
                continue;
            }
            // Set before quotes are handled, so that an empty pair of quotes still yields an empty
            // argument.
            inWord = true;
            // A quote of the other kind inside an open one is ordinary text.
            if ((c == '"' || c == '\'') && (quote == '\0' || quote == c))
            {
                quote = quote == '\0' ? c : '\0';
                continue;
            }
            // Variables expand inside double quotes but not single ones, and an unset one becomes
            // nothing. The value joins the current word and is not split at its spaces.
            if (c == '$' && quote != '\'')
            {
                int end = i + 1;
                while (end < line.Length && (char.IsLetterOrDigit(line[end]) || line[end] == '_'))
                    end++;
                word.Append(Environment.GetEnvironmentVariable(line[(i + 1)..end]) ?? "");
                // The loop adds one again, so this lands on the first character after the name.
                i = end - 1;
                continue;
            }
            word.Append(c);
        }
        if (inWord)
            words.Add(word.ToString());
        return words;
    }

    [Fact]
    public void Every_documented_runner_command_line_parses()
    {
        var lines = CommandLines();
        // A lower bound, so that a change in page layout that hides the commands fails here
        // instead of passing with nothing checked.
        Assert.True(lines.Count >= 10, "only " + lines.Count + " documented command lines found");
        Assert.Contains(lines, l => l.File == "README.md");
        Assert.All(lines, l => Assert.True(l.Project is "src/Runner" or "bench/Engine.Bench", l.File + ": " + l.Line + " runs no project this test knows"));
        foreach (var (file, line, _, _, args) in lines.Where(l => l.Project == "src/Runner"))
        {
            var output = new StringWriter();
            int code = RunnerProgram.Run([.. args, "--help"], output);
            Assert.True(code == 0 && output.ToString().Contains("Usage:", StringComparison.Ordinal), file + ": " + line + "\n" + output);
        }
    }

    [Fact]
    public async Task Every_documented_benchmark_command_line_parses()
    {
        foreach (var (file, line, project, configuration, args) in CommandLines().Where(l => l.Project == "bench/Engine.Bench"))
        {
            // The documented project path is relative, so the process must start in the repository
            // root.
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = Root(), RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "run", "--project", project, "-c", configuration, "--" })
                start.ArgumentList.Add(a);
            foreach (var a in args)
                start.ArgumentList.Add(a);
            start.ArgumentList.Add("--help");
            using var process = Process.Start(start)!;
            // Both streams are read while the process runs. If one were left until after the exit,
            // a full pipe could block the child for good.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            // The time includes building the project. When it runs out, the wait throws and the
            // test fails.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            await process.WaitForExitAsync(limit.Token);
            Assert.True(process.ExitCode == 0, file + ": " + line + "\n" + await stdout + await stderr);
        }
    }

    [Fact]
    public void The_exit_codes_read_the_same_in_help_the_readme_and_the_roads_page()
    {
        // Makes each run of white space one space, so line wrapping in the help or a page does not
        // matter.
        static string Flat(string text) => System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ");
        var output = new StringWriter();
        Assert.Equal(0, RunnerProgram.Run(["--help"], output));
        Assert.Contains(RunnerProgram.ExitCodes, Flat(output.ToString()));
        foreach (var file in new[] { "README.md", Path.Combine("docs", "roads.md") })
            Assert.True(Flat(File.ReadAllText(Path.Combine(Root(), file))).Contains(RunnerProgram.ExitCodes, StringComparison.Ordinal), file);
    }

    /// <summary>
    /// The tests above depend on this: were --help to win over a bad option, they would pass for
    /// options that no longer exist.
    /// </summary>
    [Theory]
    [InlineData("--device", "nope")]
    [InlineData("--frames", "many")]
    [InlineData("--no-such-option", "1")]
    public void Help_after_options_that_do_not_parse_says_so(string option, string value)
    {
        var output = new StringWriter();
        Assert.Equal(2, RunnerProgram.Run([option, value, "--help"], output));
        Assert.DoesNotContain("Usage:", output.ToString());
    }
}

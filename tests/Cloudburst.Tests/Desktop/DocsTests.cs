/*
 * Holds two documentation pages to the program's own lists, so that a renamed or added name fails
 * a test. The control names come from a running game and are compared with the page in both
 * directions. The options are taken from the help text, matched to the option table, and then
 * looked for in the manual page and the options page.
 */
using System.Text.RegularExpressions;
using Cloudburst.Desktop;
using Cloudburst.Tests.Game;

namespace Cloudburst.Tests.Desktop;

/// <summary>The pages that name the program's own words (control names, options) keep up with the program.</summary>
public class DocsTests
{
    /// <summary>The backticked words of a page's section, from its heading to the next heading of its level.</summary>
    private static List<string> Backticked(string page, string heading, string pattern)
    {
        var lines = File.ReadAllLines(Repo.File(page));
        int start = Array.FindIndex(lines, l => l.TrimEnd() == heading);
        Assert.True(start >= 0, $"{page} has no heading '{heading}'");
        // The level is the heading's marks with their space: "## Control names" gives "## ". A
        // "### " line does not start with that, so subsections stay inside the section.
        string level = heading[..(heading.IndexOf(' ') + 1)];
        var words = new List<string>();
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith(level, StringComparison.Ordinal); i++)
            foreach (Match m in Regex.Matches(lines[i], "`(" + pattern + ")`")) words.Add(m.Groups[1].Value);
        return words;
    }

    [Fact]
    public void The_control_names_page_lists_exactly_the_controls_a_script_can_press()
    {
        using var screen = new ScreenGame();
        var documented = Backticked("docs/command-line.md", "## Control names", "[A-Z][A-Za-z0-9]+").ToHashSet(StringComparer.Ordinal);
        var controls = screen.Game.ControlNames();
        Assert.Empty(controls.Except(documented));
        Assert.Empty(documented.Except(controls));
    }

    [Fact]
    public void The_manual_page_and_the_options_page_name_every_option_of_the_help()
    {
        // The lookbehind accepts an option name at the start of an indented line, or after a short
        // form such as "-h, ". Options mentioned inside a description are passed over.
        var options = Regex.Matches(CommandLine.Usage, @"(?<=^\s+(-[hv], )?)--[a-z-]+", RegexOptions.Multiline).Select(m => m.Value).ToList();
        // This compares order too: the help must list the options in the table's order.
        Assert.Equal(CommandLine.Options.Select(o => o.Name), options);
        string man = File.ReadAllText(Repo.File("packaging/cloudburst.6"));
        string page = File.ReadAllText(Repo.File("docs/command-line.md"));
        foreach (var o in CommandLine.Options)
        {
            // The pages give each option with the name of its value, as the help does.
            string manName = Man(o.Name) + (o.IsFlag ? "" : $" \" {o.Value}\"");
            string pageName = "`" + o.Name + (o.IsFlag ? "`" : $" {o.Value}`");
            Assert.True(man.Contains(manName, StringComparison.Ordinal), $"the manual page does not give {manName}");
            Assert.True(page.Contains(pageName, StringComparison.Ordinal), $"docs/command-line.md does not give {pageName}");
            if (o.Short is { } letter)
            {
                Assert.Contains($".BR {Man(letter)} \", \" {Man(o.Name)}", man);
                Assert.Contains($"`{letter}`, `{o.Name}`", page);
            }
        }
    }

    /// <summary>
    /// The manual page source writes a hyphen as \-, so "--seed" is looked for as "\-\-seed".
    /// </summary>
    private static string Man(string option) => option.Replace("-", @"\-");
}

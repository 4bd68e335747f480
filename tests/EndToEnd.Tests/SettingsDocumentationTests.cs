/*
 * Holds docs/settings.md and the settings code together by comparing the keys in the document's
 * tables with SettingsCatalog in both directions. The other tests check the catalog itself: keys
 * are unique across the options classes, validation gathers all problems into one message, and
 * unread keys of a settings file are found. DocumentedKeys depends on the document's table layout,
 * so a new table is seen only if its first header is exactly "key".
 */
using System.Text.RegularExpressions;
using App.Hosting;
using Deployment;

namespace EndToEnd.Tests;

/// <summary>docs/settings.md lists every setting the product reads, and nothing else, so neither can drift.</summary>
public sealed partial class SettingsDocumentationTests
{
    [Fact]
    public void The_key_tables_list_exactly_the_settings_of_the_options_classes()
    {
        var documented = DocumentedKeys(File.ReadAllLines(Path.Combine(RepositoryRoot(), "docs", "settings.md")));

        var undocumented = SettingsCatalog.Keys.Except(documented).ToArray();
        // This comparison is case-sensitive, so a key documented in the wrong case is reported
        // here as unknown.
        var unknown = documented.Except(SettingsCatalog.Keys).ToArray();

        Assert.True(undocumented.Length == 0, "Not in docs/settings.md: " + string.Join(", ", undocumented));
        Assert.True(unknown.Length == 0, "In docs/settings.md but read by nothing: " + string.Join(", ", unknown));
    }

    [Fact]
    public void No_two_options_classes_claim_the_same_key()
    {
        var keys = SettingsCatalog.OptionTypes.SelectMany(SettingsBinder.PropertiesOf).Select(p => p.Key).ToArray();

        // Case is ignored, so "TenantId" in one class and "tenantid" in another would count as one
        // key and make the two numbers differ.
        Assert.Equal(keys.Length, keys.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void The_catalog_checks_every_part_and_reports_all_problems_in_one_line()
    {
        // Each value is unusable for its key, and the keys belong to different settings, so a
        // validation that stopped at the first problem would leave some names out of the message.
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            ["EnableSignature"] = "maybe", ["CheckVerticalTime"] = "soon", ["ServerUrls"] = "not a url",
            ["CameraHeight"] = "2000", ["Permissions"] = "camera:sometimes", ["TenantId"] = "tenant",
        });

        var error = Assert.Throws<SettingsException>(() => SettingsCatalog.Validate(settings));

        foreach (var key in new[] { "EnableSignature", "CheckVerticalTime", "ServerUrls", "CameraHeight", "Permissions", "TenantId" })
            Assert.Contains(key, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        // No settings at all must validate without an exception, so no key may become mandatory.
        SettingsCatalog.Validate(DeploymentSettings.FromValues(new Dictionary<string, string>()));
    }

    [Fact]
    public void Keys_of_the_settings_file_that_nothing_reads_are_found_whatever_their_case()
    {
        var folder = Directory.CreateTempSubdirectory("settings-keys-").FullName;
        try
        {
            var path = Path.Combine(folder, "deployment.json");
            // "enablesignature" differs from a known key only in case and must not be reported,
            // while "EnableSignatur" lacks a letter and must be. "Extra" is expected once under
            // its top-level name, without its inner "A".
            File.WriteAllText(path, """{ "enablesignature": true, "EnableSignatur": false, "DeviceSupport": [], "Extra": { "A": 1 } }""");

            var settings = DeploymentSettings.Load(path, Path.Combine(folder, "credentials.json"), new Dictionary<string, string>());

            Assert.Equal(["EnableSignatur", "Extra"], SettingsCatalog.UnknownFileKeys(settings).Order());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The keys in the first column of every table whose first header is "key".
    private static HashSet<string> DocumentedKeys(string[] lines)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var inKeyTable = false;
        foreach (var line in lines)
        {
            // A line that does not start with a bar ends the table, so the rows of a later table
            // are ignored until a "key" header appears again.
            if (!line.StartsWith('|'))
            {
                inKeyTable = false;
                continue;
            }
            // The leading bar makes element 0 empty, so element 1 is the first column. A row "|
            // `A`, `B` | text |" adds both A and B, and the dashed separator row adds nothing
            // because it has no backticks.
            var first = line.Split('|')[1].Trim();
            if (first == "key")
            {
                inKeyTable = true;
                continue;
            }
            if (inKeyTable)
                foreach (Match match in Backticked().Matches(first))
                    keys.Add(match.Groups[1].Value);
        }
        return keys;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "CommentWall.slnx")))
                return folder.FullName;
        throw new InvalidOperationException("The repository root (CommentWall.slnx) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();
}

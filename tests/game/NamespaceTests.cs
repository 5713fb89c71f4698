/*
 * Compares the namespace declared in each source file under src with the one its folder path
 * gives. Misplaced finds declarations with the Declaration pattern, asks Expected for the right
 * name and returns a line for each mismatch. One test runs it on the repository, the other on a
 * temporary tree with known mistakes, which shows that the check can fail.
 */
using System.Text.RegularExpressions;

namespace Palisade.Game.Tests;

/// <summary>Namespaces follow folders: src/game/presentation/feedback/x.cs is in Palisade.Game.Presentation.Feedback.</summary>
public class NamespaceTests
{
    /// <summary>
    /// Matches the file-scoped form and the block form, also with the brace on the next line. The
    /// word must start its line, so a mention after comment slashes does not count.
    /// </summary>
    private static readonly Regex Declaration = new(@"^namespace\s+([A-Za-z0-9_.]+)\s*[;{]", RegexOptions.Multiline);

    /// <summary>
    /// Raises only the first letter of each folder and keeps the rest: src/game/presentation gives
    /// Palisade.Game.Presentation.
    /// </summary>
    private static string Expected(string relativeDir)
    {
        var parts = relativeDir.Split('/', StringSplitOptions.RemoveEmptyEntries).Skip(1); // past "src"
        return "Palisade." + string.Join('.', parts.Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }

    /// <summary>Every source file under root/src whose namespace is not the one its folder names.</summary>
    private static List<string> Misplaced(string root)
    {
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Skips build output at any depth, by whole folder name, so a folder called "objects"
            // is still checked.
            if (rel.Split('/').Any(p => p is "bin" or "obj")) continue;
            var found = Declaration.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            var expected = Expected(rel[..rel.LastIndexOf('/')]);
            // Two declarations in one file are an error even if one of them is right.
            if (found.Count != 1 || found[0] != expected)
                wrong.Add($"{rel}: {(found.Count == 0 ? "no namespace" : string.Join(", ", found))}, expected {expected}");
        }
        return wrong;
    }

    [Fact]
    public void Every_source_file_declares_the_namespace_of_its_folder()
    {
        var root = Path.GetDirectoryName(SceneFixture.RepoFile("Palisade.slnx"))!;
        // Without this, a wrong root with few or no sources could pass simply because nothing was
        // found to be wrong.
        Assert.True(Directory.EnumerateFiles(Path.Combine(root, "src", "game"), "*.cs").Any(), "no sources under src/game");
        var wrong = Misplaced(root);
        Assert.True(wrong.Count == 0, "namespaces that do not follow their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void A_file_in_the_wrong_namespace_is_named_with_the_one_its_folder_asks_for()
    {
        // The random suffix keeps runs at the same time out of each other's tree.
        var root = Path.Combine(Path.GetTempPath(), "palisade-ns-" + Guid.NewGuid().ToString("N"));
        try
        {
            void Write(string rel, string text)
            {
                var path = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
            Write("src/game/GameSetup.cs", "namespace Palisade.Game;\n");
            Write("src/game/presentation/feedback/a.cs", "namespace Palisade.Game.Presentation.Feedback\n{\n}\n");
            Write("src/game/presentation/feedback/b.cs", "namespace Palisade.Game.Presentation;\n");
            Write("src/runtime/Core/c.cs", "// no namespace\nclass C { }\n");
            // Wrong on purpose, but below obj, so it must be missing from the result.
            Write("src/game/obj/Debug/d.cs", "namespace Anything;\n");

            // The result is sorted by ordinal comparison because the order in which files are
            // enumerated is not guaranteed.
            Assert.Equal(new[]
            {
                "src/game/presentation/feedback/b.cs: Palisade.Game.Presentation, expected Palisade.Game.Presentation.Feedback",
                "src/runtime/Core/c.cs: no namespace, expected Palisade.Runtime.Core",
            }, Misplaced(root).OrderBy(s => s, StringComparer.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, so the tree does not stay behind.
            Directory.Delete(root, recursive: true);
        }
    }
}

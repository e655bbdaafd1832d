using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Layering.Tests;

/// The projects of a source tree as their files declare them, checked against <see cref="LayerRules"/>.
/// Source projects live in src/ and tools/; a test project tests/X.Tests may reference X, whatever X
/// may, the programs under tests/Fixtures and the files of tests/Shared; the benchmarks any source
/// project; the fuzzer Cubeload.
public sealed partial class SourceTree
{
    private sealed record Project(string Name, string Folder, string Kind, string File)
    {
        public HashSet<string> References { get; } = [];
    }

    private readonly string _root;
    private readonly List<Project> _projects = [];

    public SourceTree(string root)
    {
        _root = Path.GetFullPath(root);
        foreach (var file in Directory.EnumerateFiles(_root, "*.csproj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Relative(file);
            if (IsBuildOutput(rel)) continue;
            string top = rel.Split('/')[0];
            string kind = top switch
            {
                "src" or "tools" => "source",
                "tests" => rel.StartsWith("tests/Fixtures/", StringComparison.Ordinal) ? "fixture" : "test",
                "bench" => "bench",
                "fuzz" => "fuzz",
                _ => "other",
            };
            _projects.Add(new Project(Path.GetFileNameWithoutExtension(file), Path.GetDirectoryName(file)!, kind, file));
        }
    }

    /// Finds the folder holding Slingbreak.sln above <paramref name="start"/>.
    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slingbreak.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Slingbreak.sln above {start}");
    }

    public IReadOnlyList<string> ProjectNames => [.. _projects.Select(p => p.Name)];

    /// Every break of the rules, one line each, naming the file and what it reaches.
    public List<string> Violations()
    {
        var found = new List<string>();
        var owners = NamespaceOwners();
        foreach (var p in _projects)
        {
            if (p.Kind == "source" && !LayerRules.Sources.ContainsKey(p.Name))
            {
                found.Add($"{Relative(p.File)}: the project {p.Name} has no layer rule");
                continue;
            }
            CheckReferences(p, found);
            if (p.Kind != "source") continue;
            foreach (var cs in SourceFiles(p)) CheckSource(p, cs, owners, found);
        }
        return found;
    }

    // What a project may reference directly, by project name.
    private bool MayReference(Project from, Project to)
    {
        if (from.Kind == "source") return LayerRules.Sources[from.Name].Contains(to.Name);
        if (to.Kind != "source") return from.Kind == "test" && to.Kind == "fixture";
        return from.Kind switch
        {
            "test" => TestedProject(from) is { } x && (x == to.Name || (LayerRules.Sources.TryGetValue(x, out var allowed) && allowed.Contains(to.Name))),
            "bench" or "fixture" => true,
            "fuzz" => to.Name == "Cubeload",
            _ => false,
        };
    }

    private static string? TestedProject(Project test) =>
        test.Name.EndsWith(".Tests", StringComparison.Ordinal) ? test.Name[..^".Tests".Length] : null;

    private void CheckReferences(Project p, List<string> found)
    {
        var xml = XDocument.Load(p.File);
        foreach (var item in xml.Descendants().Where(e => e.Name.LocalName == "ProjectReference"))
        {
            string target = ResolveInclude(p, item.Attribute("Include")?.Value ?? "");
            var to = _projects.FirstOrDefault(q => PathEquals(q.File, target));
            if (to is null) found.Add($"{Relative(p.File)}: references {Relative(target)}, which is no project of the tree");
            else
            {
                p.References.Add(to.Name);
                if (!MayReference(p, to)) found.Add($"{Relative(p.File)}: {p.Name} references {to.Name}");
            }
        }
        foreach (var item in xml.Descendants().Where(e => e.Name.LocalName == "InternalsVisibleTo"))
            CheckFriend(p, Relative(p.File), item.Attribute("Include")?.Value ?? "", found);
        // Files compiled in from outside the project's folder belong to the project that holds them.
        foreach (var item in xml.Descendants().Where(e => e.Name.LocalName == "Compile" && e.Attribute("Include") is not null))
        {
            string path = ResolveInclude(p, item.Attribute("Include")!.Value);
            if (IsUnder(path, p.Folder)) continue;
            if (p.Kind == "test" && IsUnder(path, Path.Combine(_root, "tests", "Shared"))) continue;
            var holder = _projects.Where(q => IsUnder(path, q.Folder)).MaxBy(q => q.Folder.Length);
            if (holder is null || !MayReference(p, holder))
                found.Add($"{Relative(p.File)}: compiles {Relative(path)}" + (holder is null ? "" : $" of {holder.Name}"));
        }
    }

    private void CheckFriend(Project p, string where, string friend, List<string> found)
    {
        if (!LayerRules.InternalsFriends(p.Name).Contains(friend))
            found.Add($"{where}: {p.Name} shows its internals to {friend}");
    }

    private void CheckSource(Project p, string file, Dictionary<string, HashSet<string>> owners, List<string> found)
    {
        string rel = Relative(file);
        string text = File.ReadAllText(file);
        foreach (Match m in FriendAttribute().Matches(text)) CheckFriend(p, rel, m.Groups[1].Value, found);

        string code = CodeOnly(text);
        // A file may name what its project references, whether or not the rules allow the reference.
        var referenced = p.References;
        var reported = new HashSet<string>();
        void Check(string name, string how)
        {
            if (OwnerOf(name, owners) is not { } ns) return;
            var projects = owners[ns];
            if (projects.Contains(p.Name) || projects.Overlaps(referenced)) return;
            if (reported.Add(ns)) found.Add($"{rel}: {how} {ns} of {string.Join(", ", projects.Order())}, which {p.Name} does not reference");
        }
        foreach (Match m in UsingDirective().Matches(code)) Check(m.Groups["name"].Value, "uses");
        foreach (Match m in QualifiedName().Matches(UsingDirective().Replace(NamespaceLine().Replace(code, ""), "")))
            Check(m.Value, "names");
    }

    // The longest leading part of a dotted name that some source project declares as a namespace.
    private static string? OwnerOf(string dotted, Dictionary<string, HashSet<string>> owners)
    {
        for (string name = dotted; ; name = name[..name.LastIndexOf('.')])
        {
            if (owners.ContainsKey(name)) return name;
            if (!name.Contains('.')) return null;
        }
    }

    private Dictionary<string, HashSet<string>> NamespaceOwners()
    {
        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var p in _projects.Where(p => p.Kind == "source"))
            foreach (var cs in SourceFiles(p))
                foreach (Match m in NamespaceLine().Matches(CodeOnly(File.ReadAllText(cs))))
                {
                    string ns = m.Groups["name"].Value;
                    if (!owners.TryGetValue(ns, out var set)) owners[ns] = set = [];
                    set.Add(p.Name);
                }
        return owners;
    }

    private IEnumerable<string> SourceFiles(Project p) =>
        Directory.EnumerateFiles(p.Folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(p.Folder, f).Replace('\\', '/')))
            // A project folder inside another (none today) keeps its own files.
            .Where(f => _projects.Where(q => IsUnder(f, q.Folder)).MaxBy(q => q.Folder.Length) == p)
            .Order(StringComparer.Ordinal);

    /// The text with comments, strings and character literals blanked out, so that only code is matched.
    private static string CodeOnly(string text) => Literal().Replace(text, m => m.Value.StartsWith("//", StringComparison.Ordinal) ? "" : " ");

    private string ResolveInclude(Project p, string include) => Path.GetFullPath(Path.Combine(p.Folder, include.Replace('\\', '/')));

    private string Relative(string path) => Path.GetRelativePath(_root, path).Replace('\\', '/');

    private static bool IsBuildOutput(string rel) =>
        rel.Split('/').Any(part => part is "bin" or "obj");

    private static bool IsUnder(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool PathEquals(string a, string b) => string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    [GeneratedRegex(@"InternalsVisibleTo\(\s*""([^""]*)""")]
    private static partial Regex FriendAttribute();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?<name>[A-Za-z_][\w.]*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    [GeneratedRegex(@"^\s*namespace\s+(?<name>[A-Za-z_][\w.]*)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A dotted name not preceded by a dot or a word character: a candidate for a namespace-qualified type.
    [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)+")]
    private static partial Regex QualifiedName();

    // Comments, verbatim and raw and plain strings (with or without $), and character literals.
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|""""""[\s\S]*?""""""|\$?@""(?:[^""]|"""")*""|@\$""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex Literal();
}

/*
 * Measures how closely the app's folders depend on each other, by compiling its source in memory
 * with Roslyn and asking what each name refers to. The top-level code gathers references and
 * syntax trees into one compilation, then walks each tree for declared fields, public members and
 * used names. Those walks fill shared tallies, which are printed at the end, with details through
 * --names, --accesses and --uses. The app needs a Debug build first, because its output folder
 * supplies the package references.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// Counts, in the app's source, the public fields a caller can write and the places one folder reads or writes
// another folder's such fields, from the compiler's own binding so that same-named members never blur the count.
// Usage, after a build: dotnet run --project scripts/Coupling -- [repository root] [--names]
var root = Path.GetFullPath(args.FirstOrDefault(arg => !arg.StartsWith("--")) ?? ".");
var app = Path.Combine(root, "src", "Backdrop");
var built = Path.Combine(app, "bin", "Debug", "net10.0");
var framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
// The app's own assembly is left out so that its types come from the source trees alone; otherwise
// they would exist twice. Native libraries cannot serve as metadata references, hence the
// IsManaged filter.
var references = Directory.GetFiles(framework, "*.dll").Concat(Directory.GetFiles(built, "*.dll").Where(f => !f.EndsWith("backdrop.dll")))
    .Where(IsManaged).Select(f => MetadataReference.CreateFromFile(f));
var files = Directory.GetFiles(app, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"));
var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToList();
// The extra tree supplies the global usings, since generated files under obj are skipped. Without
// it many names would not bind, and an unbound name drops out of the counts without an error. It
// is not in trees, so it is not counted itself.
var compilation = CSharpCompilation.Create("app", trees.Append(CSharpSyntaxTree.ParseText("global using System; global using System.IO; global using System.Linq; global using System.Collections.Generic; global using System.Threading; global using System.Threading.Tasks; global using System.Net.Http;")),
    references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

// The first path segment below the app: Editor/Stage.cs gives "Editor", while a file directly in
// the app's folder gives its own file name.
string Folder(string path) => Path.GetRelativePath(app, path).Split('/')[0];
// Tuple elements are field symbols too, so they are excluded by name. The source check leaves out
// fields that come from referenced assemblies.
bool Mutable(IFieldSymbol f) => !f.ContainingType.IsTupleType && !f.IsConst && !f.IsReadOnly && !f.IsStatic && f.DeclaredAccessibility == Accessibility.Public
    && f.ContainingType.DeclaredAccessibility == Accessibility.Public && f.Locations.Any(l => l.IsInSource);

var fields = new HashSet<IFieldSymbol>(SymbolEqualityComparer.Default);
var lowerCamel = 0;
var accesses = new Dictionary<string, int>();
var publicMembers = 0;
var lowerMembers = new List<string>();
var listed = new List<string>();
var propertyWrites = 0;
var edges = new HashSet<(string From, string To)>();
foreach (var tree in trees)
{
    var model = compilation.GetSemanticModel(tree);
    var folder = Folder(tree.FilePath);
    // The order of the tests matters: fields.Add collects the field as a side effect, so it must
    // run before the lower-case test, which only decides the second count. Local variables are
    // declarators too, but their symbols are not fields.
    foreach (var declarator in tree.GetRoot().DescendantNodes().OfType<VariableDeclaratorSyntax>())
        if (model.GetDeclaredSymbol(declarator) is IFieldSymbol field && Mutable(field) && fields.Add(field) && char.IsLower(field.Name[0]))
            lowerCamel++;
    // A field declaration has no symbol of its own, only its declarators have, so both node kinds
    // are needed. CanBeReferencedByName leaves out constructors and operators.
    foreach (var member in tree.GetRoot().DescendantNodes().Where(n => n is MemberDeclarationSyntax or VariableDeclaratorSyntax))
        if (model.GetDeclaredSymbol(member) is { DeclaredAccessibility: Accessibility.Public } symbol and not INamedTypeSymbol
            && symbol.ContainingType is { DeclaredAccessibility: Accessibility.Public } && symbol.CanBeReferencedByName)
        {
            publicMembers++;
            if (char.IsLower(symbol.Name[0])) lowerMembers.Add($"{folder}/{symbol.ContainingType.Name}.{symbol.Name}");
        }
    foreach (var name in tree.GetRoot().DescendantNodes().OfType<IdentifierNameSyntax>())
    {
        // Counts a write only if the setter is public and not init-only, and the property is
        // declared in another folder of this source.
        if (model.GetSymbolInfo(name).Symbol is IPropertySymbol { SetMethod: { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } } property
            && property.Locations.FirstOrDefault(l => l.IsInSource) is { } declared && Folder(declared.SourceTree!.FilePath) != folder && Kind(name) == "write")
        {
            propertyWrites++;
            if (args.Contains("--accesses")) listed.Add($"{property.ContainingType.Name}.{property.Name} property-write {Path.GetRelativePath(app, tree.FilePath)}:{name.GetLocation().GetLineSpan().StartLinePosition.Line + 1}");
        }
        if (model.GetSymbolInfo(name).Symbol is { } used and not INamespaceSymbol && used.Locations.FirstOrDefault(l => l.IsInSource) is { SourceTree: { } usedTree }
            && usedTree.FilePath.StartsWith(app) && Folder(usedTree.FilePath) is var usedFolder && usedFolder != folder)
        {
            // The edge is added whatever the options are, as the cycle report needs it. Add is
            // true only once per pair, so --uses lists just the first use found.
            if (edges.Add((folder, usedFolder)) && args.Contains("--uses"))
                listed.Add($"{folder} → {usedFolder}: {used.ToDisplayString()} at {Path.GetRelativePath(app, tree.FilePath)}:{name.GetLocation().GetLineSpan().StartLinePosition.Line + 1}");
        }
        // This continue ends the work on most names, so a check that concerns other symbols
        // belongs above it.
        if (model.GetSymbolInfo(name).Symbol is not IFieldSymbol field || !Mutable(field)) continue;
        var owner = Folder(field.Locations.First(l => l.IsInSource).SourceTree!.FilePath);
        if (owner == folder) continue;
        // Reads, writes and initializer settings all count here; Kind only labels them in the
        // listing.
        accesses[folder] = accesses.GetValueOrDefault(folder) + 1;
        if (args.Contains("--accesses")) listed.Add($"{field.ContainingType.Name}.{field.Name} {Kind(name)} {Path.GetRelativePath(app, tree.FilePath)}:{name.GetLocation().GetLineSpan().StartLinePosition.Line + 1} {Declared(field)}");
    }
}
var byFolder = fields.GroupBy(f => Folder(f.Locations.First(l => l.IsInSource).SourceTree!.FilePath)).OrderByDescending(g => g.Count());
Console.WriteLine($"public mutable fields: {fields.Count} ({lowerCamel} lower-camel)  by folder: {string.Join(", ", byFolder.Select(g => $"{g.Key} {g.Count()}"))}");
Console.WriteLine($"cross-folder accesses to them: {accesses.Values.Sum()}  by accessing folder: {string.Join(", ", accesses.OrderByDescending(a => a.Value).Select(a => $"{a.Key} {a.Value}"))}");
Console.WriteLine($"cross-folder writes to settable properties (not as the object is made): {propertyWrites}");
Console.WriteLine($"folders in a cycle of uses: {string.Join("; ", Cycles(edges).Select(c => string.Join(" ↔ ", c)))}");
Console.WriteLine($"public members: {publicMembers}, lower-camel: {lowerMembers.Count}");
foreach (var line in listed.Order()) Console.WriteLine($"  {line}");
if (args.Contains("--names")) foreach (var name in lowerMembers.Order()) Console.WriteLine($"  {name}");

// Folders that reach each other, directly or round a loop: the strongly connected groups of the use graph with more than one folder.
static IEnumerable<List<string>> Cycles(HashSet<(string From, string To)> edges)
{
    var folders = edges.SelectMany(e => new[] { e.From, e.To }).Distinct().Order().ToList();
    // The start is not put in seen at first, so it appears there only if some path leads back to
    // it.
    HashSet<string> Reach(string from)
    {
        var seen = new HashSet<string>();
        var next = new Stack<string>([from]);
        // A folder is pushed only when first seen, which ends the walk even when the graph has
        // loops.
        while (next.TryPop(out var at))
            foreach (var (_, to) in edges.Where(e => e.From == at))
                if (seen.Add(to)) next.Push(to);
        return seen;
    }
    var reach = folders.ToDictionary(f => f, Reach);
    // With A → B, B → A and B → C, both A and B give the group A, B, while C stands alone and is
    // dropped. The folders are sorted, so equal groups join to the same text and DistinctBy keeps
    // one.
    return folders.Select(f => folders.Where(g => g == f || reach[f].Contains(g) && reach[g].Contains(f)).ToList())
        .Where(group => group.Count > 1).DistinctBy(group => string.Join(",", group));
}

// First needs a source location, which Mutable has already required of the field. Roslyn counts
// lines from zero, hence the + 1.
static string Declared(IFieldSymbol field) =>
    field.Locations.First(l => l.IsInSource).GetLineSpan() is var span ? $"{span.Path}:{span.StartLinePosition.Line + 1}" : "";

// An object initializer's member sets it once, as the component is made; any other assignment changes it later.
static string Kind(IdentifierNameSyntax name) => name.Parent switch
{
    AssignmentExpressionSyntax assignment when assignment.Left == name && assignment.Parent is InitializerExpressionSyntax => "init",
    AssignmentExpressionSyntax assignment when assignment.Left == name => "write",
    MemberAccessExpressionSyntax { Parent: AssignmentExpressionSyntax assignment } access when assignment.Left == access && access.Name == name => "write",
    _ => "read",
};

static bool IsManaged(string path)
{
    // Reads the assembly's name without loading it for execution; a native library throws
    // BadImageFormatException. Other errors, such as an unreadable file, pass through and stop the
    // run.
    try { System.Reflection.AssemblyName.GetAssemblyName(path); return true; }
    catch (BadImageFormatException) { return false; }
}

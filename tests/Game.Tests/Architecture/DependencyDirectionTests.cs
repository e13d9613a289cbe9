/*
 * Joins two views of the game assembly: a map from type name to source folder, scraped from the
 * .cs files by DeclaringFolders, and the types each compiled type names, gathered by References
 * and, for method bodies, BodyTokens. The join is on full type names, so generic arity must be
 * written the same way on both sides. Rank turns a folder into a layer number, and the main test
 * collects the pairs that point upward. The other two tests keep that one from passing on an
 * incomplete map or on a reader that misses method bodies.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Phalanx.Game.Tests.Architecture;

/// <summary>
/// The game assembly's folders form layers, and a type refers only to types of its own layer or a lower one. The
/// folder of a type comes from the source file that declares it (the game's namespaces do not follow its folders);
/// what a type refers to is read from the compiled assembly: base types, member signatures, locals and every type,
/// method and field token in the method bodies.
/// </summary>
public sealed partial class DependencyDirectionTests
{
    // Lowest first. The screen panels are views: the states and the level loader show, hide and caption them,
    // and they know nothing of the flow, so they sit below it; the rest of ui drives the flow.
    private static readonly (string Folder, int Rank)[] s_layers =
    [
        ("foundation", 0),
        ("packages", 1),
        ("game/crowd", 2),
        ("game/track", 2),
        ("game/fight", 3),
        ("game/level", 4),
        ("ui/panels", 5),
        ("game/flow", 6),
        ("ui", 7),
        ("autoplay", 8),
        ("boot", 8),
        ("sandbox", 8),
    ];

    private static readonly Assembly s_gameAssembly = typeof(global::Pool.PoolManager).Assembly;

    [Fact]
    public void No_type_refers_to_a_type_of_a_higher_layer()
    {
        var folders = DeclaringFolders(GameSource());
        var violations = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in s_gameAssembly.GetTypes())
        {
            // Nested types, closures and iterators included, answer for their outermost type,
            // since the map holds top-level names only. A name the map lacks is skipped here; the
            // next test reports it if it is a named top-level type.
            if (!folders.TryGetValue(TopLevel(type).FullName!, out var from))
            {
                continue;
            }
            foreach (var used in References(type))
            {
                // Types declared outside src/Game are not in the map and do not count. Equal ranks
                // pass: game/crowd and game/track, both 2, may use each other, while game/fight
                // (3) naming game/level (4) is a violation.
                if (folders.TryGetValue(TopLevel(used).FullName!, out var to) && Rank(to) > Rank(from))
                {
                    violations.Add($"{from} {TopLevel(type).FullName} -> {to} {TopLevel(used).FullName}");
                }
            }
        }
        Assert.True(violations.Count == 0, "Upward references:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void Every_game_type_is_placed_in_a_layer()
    {
        var folders = DeclaringFolders(GameSource());
        // Rank gives -1 for a folder that no entry covers, the empty folder of a file directly in
        // src/Game included, so a new folder may need an entry in s_layers.
        var unplaced = folders.Where(p => Rank(p.Value) < 0).Select(p => $"{p.Value}: {p.Key}").ToList();
        Assert.True(unplaced.Count == 0, "Types outside every layer:\n" + string.Join("\n", unplaced));
        // The map must see the assembly's types, or the rule above would pass on nothing.
        var compiled = s_gameAssembly.GetTypes().Where(t => t.DeclaringType is null && !t.Name.StartsWith('<')).ToList();
        var missing = compiled.Where(t => !folders.ContainsKey(t.FullName!)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "Compiled types whose source file was not found:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Guards the IL walk: if BodyTokens stopped yielding members, the layer test would still pass
    /// for uses that show in no signature.
    /// </summary>
    [Fact]
    public void The_reference_reader_sees_uses_inside_method_bodies()
    {
        // LevelsManager uses the saved data store only inside its method bodies.
        var used = References(typeof(global::Level.LevelsManager)).ToHashSet();
        Assert.Contains(typeof(global::Others.DataSaver), used);
    }

    /// <summary>
    /// The first matching entry wins, so ui/panels must stay above ui in the table: ui/panels gives
    /// 5, while ui/hud falls through to ui and gives 7. The slash after the prefix keeps a folder
    /// such as ui/panels2 from matching ui/panels.
    /// </summary>
    private static int Rank(string folder)
    {
        foreach (var (prefix, rank) in s_layers)
        {
            if (folder == prefix || folder.StartsWith(prefix + "/", StringComparison.Ordinal))
            {
                return rank;
            }
        }
        return -1;
    }

    private static Type TopLevel(Type type)
    {
        while (type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }
        return type;
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds Phalanx.slnx. Above the root Parent is
    /// null, so the loop ends and the assertion fails.
    /// </summary>
    private static string GameSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Phalanx.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Game");
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // Top-level declarations start at the line's first column (file-scoped namespaces, no nesting indent).
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(\w+)(<[^>]+>)?", RegexOptions.Multiline)]
    private static partial Regex TopLevelDeclaration();

    /// <summary>Full type name (generic arity included) to its folder under src/Game, from the declaring files.</summary>
    private static Dictionary<string, string> DeclaringFolders(string root)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            var text = File.ReadAllText(file);
            var ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value + "." : "";
            foreach (Match d in TopLevelDeclaration().Matches(text))
            {
                // Reflection writes the arity after a backtick, so the key must too: Foo<A, B> has
                // one comma and becomes Foo`2.
                var arity = d.Groups[2].Success ? "`" + (d.Groups[2].Value.Count(c => c == ',') + 1) : "";
                var name = ns + d.Groups[1].Value + arity;
                // Parts of a partial type may share a folder; spread over two folders the type
                // would have no single rank, so the test stops.
                if (map.TryGetValue(name, out var other) && other != folder)
                {
                    Assert.Fail($"{name} is declared in both {other} and {folder}");
                }
                map[name] = folder;
            }
        }
        return map;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a subclass is not
    /// charged with its base's references.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type <paramref name="type"/> names, generic arguments and element types unwrapped.</summary>
    private static IEnumerable<Type> References(Type type)
    {
        var found = new HashSet<Type>();
        // Reduces a type to names the folder map can hold: Dictionary<string, Foo[]> adds string,
        // Foo and the open Dictionary definition. Type parameters add nothing, nor does null,
        // which is an interface's base type.
        void Add(Type? t)
        {
            if (t is null || t.IsGenericParameter)
            {
                return;
            }
            if (t.HasElementType)
            {
                Add(t.GetElementType());
                return;
            }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments())
                {
                    Add(a);
                }
                // A constructed generic's FullName lists its arguments and would match no key in
                // the map; the definition's name ends in the arity alone.
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces())
        {
            Add(i);
        }
        foreach (var f in type.GetFields(Declared))
        {
            Add(f.FieldType);
        }
        foreach (var p in type.GetProperties(Declared))
        {
            Add(p.PropertyType);
        }
        foreach (var e in type.GetEvents(Declared))
        {
            Add(e.EventHandlerType);
        }
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var method in methods)
        {
            if (method is MethodInfo mi)
            {
                Add(mi.ReturnType);
            }
            foreach (var p in method.GetParameters())
            {
                Add(p.ParameterType);
            }
            var body = method.GetMethodBody();
            if (body is null)
            {
                continue;
            }
            foreach (var local in body.LocalVariables)
            {
                Add(local.LocalType);
            }
            foreach (var member in BodyTokens(method, body.GetILAsByteArray()!))
            {
                switch (member)
                {
                    case Type t:
                        Add(t);
                        break;
                    case FieldInfo f:
                        Add(f.DeclaringType);
                        Add(f.FieldType);
                        break;
                    case MethodBase m:
                        Add(m.DeclaringType);
                        // The type arguments of a call show only here: GetComponent<Foo>() names
                        // Foo although the method belongs to another type. Constructors are not
                        // generic and throw when asked for arguments, hence the test.
                        if (m.IsGenericMethod)
                        {
                            foreach (var a in m.GetGenericArguments())
                            {
                                Add(a);
                            }
                        }
                        break;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Keyed by OpCode.Value, a signed short: one-byte codes keep their value, while two-byte
    /// codes, which start with 0xFE, come out negative, such as 0xFE01 as -511. BodyTokens makes
    /// its key with the same cast.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodeTable = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Walks the IL one instruction at a time and yields the members its tokens name. Each operand
    /// must be skipped by its exact size, or its bytes would be read as opcodes and the rest of the
    /// body misread.
    /// </summary>
    private static IEnumerable<MemberInfo> BodyTokens(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // A token in generic code may refer to the type parameters in scope, so ResolveMember is
        // given those of the type and of the method; null stands for none.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[i++]);
            }
            var op = s_opCodeTable[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? member;
                    try
                    {
                        member = module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                        // An unresolved token is dropped and the walk goes on, as i is already
                        // past its four bytes.
                        member = null;
                    }
                    if (member is not null)
                    {
                        yield return member;
                    }
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: 3 targets take
                    // 4 + 4 * 3 = 16 bytes.
                    var count = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * count;
                    break;
                default:
                    // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR: four bytes.
                    i += 4;
                    break;
            }
        }
    }
}

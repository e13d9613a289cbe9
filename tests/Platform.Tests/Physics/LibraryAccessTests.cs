/*
 * Reads compiled assemblies as metadata and IL, without running them, to find code that reaches
 * library members by name. Scan drives the work: PackageAssemblies picks the referenced libraries,
 * HiddenMemberNames opens their dlls to learn which names are not public, and then each method's
 * attributes and instructions are checked, with Instructions decoding the bytes and PackageOf and
 * IsLookup judging the tokens. Findings come back as text lines, so an empty list means a pass.
 * One test expects that for the engine's assemblies; the other scans this test assembly and
 * expects Offender's methods to be reported, which shows that the scan can find something.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Phalanx.Platform.Tests.Physics;

/// <summary>
/// The engine reaches its libraries through their public surface only: its compiled assemblies carry no unsafe
/// accessor and no by-name member lookup aimed at a library's type, so a library upgrade that renames or drops a
/// private member can't break the game in play.
/// </summary>
public sealed class LibraryAccessTests
{
    // The reflection calls that find a member by its name.
    private static readonly HashSet<string> s_lookups =
    [
        "GetField", "GetMethod", "GetProperty", "GetMember", "GetEvent", "GetNestedType", "InvokeMember", "GetRuntimeField",
        "GetRuntimeMethod", "GetRuntimeProperty", "GetRuntimeEvent", "GetDeclaredField", "GetDeclaredMethod", "GetDeclaredProperty",
    ];

    /// <summary>
    /// Each name is one test case, looked for in the test's output folder. An engine assembly
    /// missing from this list is not scanned.
    /// </summary>
    public static TheoryData<string> Engine => ["Phalanx.Platform.dll", "Phalanx.Platform.Raylib.dll"];

    [Theory]
    [MemberData(nameof(Engine))]
    public void The_engine_reaches_no_library_member_by_name_or_by_unsafe_accessor(string file)
    {
        // A missing file makes File.OpenRead throw, so an assembly that wasn't copied here fails
        // the test instead of passing with nothing found.
        var found = Scan(Path.Combine(AppContext.BaseDirectory, file));
        Assert.True(found.Count == 0, $"{file} reaches a library's members by name:\n" + string.Join("\n", found));
    }

    /// <summary>The scan finds each way the physics layer once reached the library's private members.</summary>
    [Fact]
    public void The_scan_finds_unsafe_accessors_and_by_name_lookups_of_a_library_s_members()
    {
        // The test assembly scans itself, because Offender is compiled into it. Offender's methods
        // need not run: their metadata and IL are enough.
        var found = Scan(typeof(LibraryAccessTests).Assembly.Location);
        Assert.Contains(found, f => f.Contains(nameof(Offender.Accessor)) && f.Contains("unsafe accessor"));
        Assert.Contains(found, f => f.Contains(nameof(Offender.Lookup)) && f.Contains("Jitter2.Collision.DynamicTree"));
        Assert.Contains(found, f => f.Contains("\"potentialPairs\""));
        // OwnType does make a by-name lookup, but on a type of this assembly, so it must stay out
        // of the findings.
        Assert.DoesNotContain(found, f => f.Contains(nameof(Offender.OwnType)));
    }

    /// <summary>What <see cref="Scan"/> reports for one assembly: one line a finding.</summary>
    private static List<string> Scan(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var packages = PackageAssemblies(md);
        // The libraries' dlls are expected in the same folder as the scanned assembly.
        var hidden = HiddenMemberNames(packages, Path.GetDirectoryName(path)!);
        var found = new List<string>();
        var names = new List<string>();
        // This covers the methods of all types, nested ones included. The body of a lambda is a
        // method of its own, so what it holds is judged apart from the method around it.
        foreach (var handle in md.MethodDefinitions)
        {
            var method = md.GetMethodDefinition(handle);
            var name = $"{TypeName(md, method.GetDeclaringType())}.{md.GetString(method.Name)}";
            foreach (var a in method.GetCustomAttributes())
            {
                // The attribute alone is enough for a finding, whichever type the accessor aims
                // at.
                if (AttributeType(md, md.GetCustomAttribute(a)).StartsWith("System.Runtime.CompilerServices.UnsafeAccessor", StringComparison.Ordinal))
                {
                    found.Add($"{name}: unsafe accessor");
                }
            }
            // A zero address means there is no IL body, as with abstract and extern methods.
            // Unsafe accessors are extern, so their attributes have to be read before this skip.
            if (method.RelativeVirtualAddress == 0)
            {
                continue;
            }
            // Evidence is gathered over the whole body and judged after it, so the order of the
            // type, the string and the call doesn't matter. No data flow is followed: a library
            // type and a lookup in the same method count together even if they are unrelated.
            var packageType = (string?)null;
            var lookup = false;
            foreach (var (op, token) in Instructions(pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes() ?? []))
            {
                // typeof(X) compiles to ldtoken. That instruction can also carry a field or method
                // token, for which PackageOf gives null.
                if (op == OpCodes.Ldtoken && PackageOf(md, MetadataTokens.EntityHandle(token), packages) is { } type)
                {
                    packageType = type;
                }
                else if ((op == OpCodes.Call || op == OpCodes.Callvirt) && IsLookup(md, MetadataTokens.EntityHandle(token)))
                {
                    lookup = true;
                }
                else if (op == OpCodes.Ldstr && md.GetUserString(MetadataTokens.UserStringHandle(token)) is var text && hidden.Contains(text))
                {
                    names.Add(text);
                }
            }
            // Offender.Lookup meets this condition and the next one, so it yields two findings:
            // one with the type's name and one with "potentialPairs".
            if (lookup && packageType is not null)
            {
                found.Add($"{name}: looks up a member of {packageType} by name");
            }
            // A private member's name beside a library type or a lookup: handed to a helper that looks it up.
            if (lookup || packageType is not null)
            {
                found.AddRange(names.Select(n => $"{name}: names \"{n}\", a private member of a library's"));
            }
            // The list is shared by all methods, so it must be emptied here or one method's
            // strings would be charged to the next.
            names.Clear();
        }
        return found;
    }

    // The assemblies referenced that are neither the runtime's nor this game's own.
    private static HashSet<string> PackageAssemblies(MetadataReader md)
    {
        var names = new HashSet<string>();
        foreach (var r in md.AssemblyReferences)
        {
            var name = md.GetString(md.GetAssemblyReference(r).Name);
            // The comparisons are case-sensitive prefixes, so "System" also covers
            // "System.Runtime", while Jitter2 passes them all and is kept.
            if (!name.StartsWith("System", StringComparison.Ordinal) && !name.StartsWith("Microsoft.", StringComparison.Ordinal)
                && !name.StartsWith("Phalanx", StringComparison.Ordinal) && !name.StartsWith("xunit", StringComparison.Ordinal)
                && name is not ("netstandard" or "mscorlib" or "phalanx"))
            {
                names.Add(name);
            }
        }
        return names;
    }

    // Names of the libraries' members a caller can't reach through the public surface: non-public members, and
    // every member of a non-public type. Names shared with a public member are left out (they are no evidence).
    private static HashSet<string> HiddenMemberNames(HashSet<string> packages, string folder)
    {
        var hidden = new HashSet<string>(StringComparer.Ordinal);
        var open = new HashSet<string>(StringComparer.Ordinal);
        foreach (var package in packages)
        {
            var file = Path.Combine(folder, package + ".dll");
            // Without its dll a library adds no hidden names, but its types still count as package
            // types in PackageOf.
            if (!File.Exists(file))
            {
                continue;
            }
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            var md = pe.GetMetadataReader();
            foreach (var t in md.TypeDefinitions)
            {
                var type = md.GetTypeDefinition(t);
                var visible = IsVisible(md, type);
                foreach (var f in type.GetFields())
                {
                    var field = md.GetFieldDefinition(f);
                    // Protected members count as open, since a subclass can reach them. Internal
                    // and private protected ones are hidden, as is everything in a type that isn't
                    // visible.
                    var isPublic = visible && (field.Attributes & FieldAttributes.FieldAccessMask) is FieldAttributes.Public or FieldAttributes.Family or FieldAttributes.FamORAssem;
                    (isPublic ? open : hidden).Add(md.GetString(field.Name));
                }
                foreach (var m in type.GetMethods())
                {
                    var method = md.GetMethodDefinition(m);
                    var isPublic = visible && (method.Attributes & MethodAttributes.MemberAccessMask) is MethodAttributes.Public or MethodAttributes.Family or MethodAttributes.FamORAssem;
                    var name = md.GetString(method.Name);
                    (isPublic ? open : hidden).Add(name);
                    // Reflection looks a property up by its bare name, so the accessor get_Count
                    // also enters "Count", on the same side as the accessor itself.
                    if (name.StartsWith("get_", StringComparison.Ordinal) || name.StartsWith("set_", StringComparison.Ordinal))
                    {
                        (isPublic ? open : hidden).Add(name[4..]);
                    }
                }
            }
        }
        // This runs after all packages are read, so a name that is public in one library is
        // dropped even if another library hides it.
        hidden.ExceptWith(open);
        // Names under four letters would match too many ordinary strings. Those with '<' or a
        // leading dot, such as .ctor, are not names C# source can declare.
        hidden.RemoveWhere(n => n.Length < 4 || n.Contains('<') || n.StartsWith('.'));
        return hidden;
    }

    private static bool IsVisible(MetadataReader md, TypeDefinition type)
    {
        var visibility = type.Attributes & TypeAttributes.VisibilityMask;
        if (visibility == TypeAttributes.Public)
        {
            return true;
        }
        // A nested type is reachable only if each type around it is too: a public type nested in
        // an internal one ends up false.
        if (visibility is TypeAttributes.NestedPublic or TypeAttributes.NestedFamily or TypeAttributes.NestedFamORAssem)
        {
            return IsVisible(md, md.GetTypeDefinition(type.GetDeclaringType()));
        }
        return false;
    }

    // The package type a token names (a type reference into a package, or a generic instance of one), else null.
    private static string? PackageOf(MetadataReader md, EntityHandle handle, HashSet<string> packages)
    {
        if (handle.Kind == HandleKind.TypeReference)
        {
            var type = md.GetTypeReference((TypeReferenceHandle)handle);
            var scope = type.ResolutionScope;
            // A nested type's scope is its enclosing type, so climb until the scope is no longer a
            // type; for a library's type that is its assembly reference.
            while (scope.Kind == HandleKind.TypeReference)
            {
                scope = md.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
            }
            return scope.Kind == HandleKind.AssemblyReference && packages.Contains(md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name))
                ? $"{md.GetString(type.Namespace)}.{md.GetString(type.Name)}"
                : null;
        }
        if (handle.Kind == HandleKind.TypeSpecification)
        {
            var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
            if (blob.ReadSignatureTypeCode() == SignatureTypeCode.GenericTypeInstance)
            {
                // The signature holds a class-or-valuetype marker before the generic type's
                // handle; this read steps over it. The type arguments are not examined, so a List
                // of a library's type gives null.
                blob.ReadSignatureTypeCode();
                return PackageOf(md, blob.ReadTypeHandle(), packages);
            }
        }
        return null;
    }

    // A call to one of System.Type's (or its reflection extensions') by-name lookups.
    private static bool IsLookup(MetadataReader md, EntityHandle handle)
    {
        if (handle.Kind != HandleKind.MemberReference)
        {
            return false;
        }
        var member = md.GetMemberReference((MemberReferenceHandle)handle);
        // The name alone is not enough, as other types may have a GetMethod of their own; the
        // declaring type is checked below.
        if (!s_lookups.Contains(md.GetString(member.Name)) || member.Parent.Kind != HandleKind.TypeReference)
        {
            return false;
        }
        var owner = md.GetTypeReference((TypeReferenceHandle)member.Parent);
        return md.GetString(owner.Namespace) == "System" && md.GetString(owner.Name) == "Type"
            || md.GetString(owner.Namespace) == "System.Reflection" && md.GetString(owner.Name) is "RuntimeReflectionExtensions" or "TypeInfo" or "IntrospectionExtensions";
    }

    private static string AttributeType(MetadataReader md, CustomAttribute attribute)
    {
        // The constructor is a member reference when the attribute comes from another assembly and
        // a method definition when it is declared in this one. Other owners give "", which matches
        // no prefix.
        var ctor = attribute.Constructor;
        EntityHandle owner = ctor.Kind == HandleKind.MemberReference
            ? md.GetMemberReference((MemberReferenceHandle)ctor).Parent
            : md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType();
        return owner.Kind switch
        {
            HandleKind.TypeReference => $"{md.GetString(md.GetTypeReference((TypeReferenceHandle)owner).Namespace)}.{md.GetString(md.GetTypeReference((TypeReferenceHandle)owner).Name)}",
            HandleKind.TypeDefinition => TypeName(md, (TypeDefinitionHandle)owner),
            _ => "",
        };
    }

    private static string TypeName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        return $"{md.GetString(type.Namespace)}.{md.GetString(type.Name)}";
    }

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: 0xFE01 is -511.
    /// Instructions builds its key with the same cast.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    // Each instruction of a method body with its 4-byte token operand (0 for other operands).
    private static IEnumerable<(OpCode Op, int Token)> Instructions(byte[] il)
    {
        // The index must land exactly on the next opcode, since one wrong operand size would make
        // all later bytes decode as nonsense. A call moves it by 1 for the opcode and 4 for the
        // token.
        for (var i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = s_opcodes[value];
            var token = 0;
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then that many 4-byte targets: three
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineString or OperandType.InlineSig:
                    token = BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default:
                    i += 4;
                    break;
            }
            yield return (op, token);
        }
    }
}

/// <summary>The ways the scan must catch, compiled into the test assembly so the scan is seen to find them.</summary>
internal static class Offender
{
    /// <summary>
    /// The name "nodes" sits in the attribute and there is no body to read, so the attribute check
    /// alone must catch this one.
    /// </summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "nodes")]
    public static extern ref Jitter2.Collision.DynamicTree.Node[] Accessor(Jitter2.Collision.DynamicTree tree);

    public static object? Lookup() => typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// The counterexample: typeof here gives a type definition token, not a reference into a
    /// package, so the lookup has no library type beside it.
    /// </summary>
    public static object? OwnType() => typeof(LibraryAccessTests).GetMethod("Scan", BindingFlags.Static | BindingFlags.NonPublic);
}

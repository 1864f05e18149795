using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Pool.Tests.Replay;

/// <summary>
/// Reads a built assembly's IL and names the calls it makes to maths the platform's own library computes (sines,
/// arctangents, exponentials and the like, whose last bit may differ between operating systems), with the source
/// file each calling method was written in when the assembly's portable PDB lies beside it.
/// </summary>
public static class MathCalls
{
    /// <summary>One call: the calling method, its source file (or null), and the member called.</summary>
    public sealed record Call(string Caller, string? Source, string Callee)
    {
        public override string ToString() => $"{Caller} ({Source ?? "no source"}) calls {Callee}";
    }

    /// <summary>What System.Math and System.MathF may be asked on the match path: every one of these is exactly rounded (or exact) by IEEE 754.</summary>
    static readonly HashSet<string> ExactMath = new(StringComparer.Ordinal)
    {
        "Abs", "Min", "Max", "MinMagnitude", "MaxMagnitude", "Sqrt", "Floor", "Ceiling", "Round", "Truncate", "Clamp",
        "Sign", "CopySign", "FusedMultiplyAdd", "BitIncrement", "BitDecrement", "ScaleB", "ILogB", "IEEERemainder",
        "DivRem", "BigMul",
    };

    /// <summary>
    /// Members of float and double (their generic-maths face) and of the vector types that come from the platform's
    /// library, or that the runtime computes as the processor allows: a multiply-add "estimate" is fused on one machine
    /// and rounded twice on another.
    /// </summary>
    static readonly HashSet<string> PlatformMembers = new(StringComparer.Ordinal)
    {
        "MultiplyAddEstimate",
        "Sin", "Cos", "Tan", "SinCos", "SinPi", "CosPi", "TanPi", "SinCosPi", "Asin", "Acos", "Atan", "Atan2", "AsinPi",
        "AcosPi", "AtanPi", "Atan2Pi", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh", "Exp", "Exp2", "Exp10", "ExpM1",
        "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1", "Pow", "Cbrt", "Hypot", "RootN",
        "ReciprocalEstimate", "ReciprocalSqrtEstimate",
        // System.Numerics builds these from the platform's sine and cosine.
        "CreateFromAxisAngle", "CreateFromYawPitchRoll", "Slerp", "CreateRotationX", "CreateRotationY", "CreateRotationZ",
        "CreateRotation", "CreatePerspectiveFieldOfView",
    };

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every call in <paramref name="assemblyPath"/> to maths of the platform's library.</summary>
    public static IReadOnlyList<Call> In(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        string pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdbProvider = File.Exists(pdbPath) ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath)) : null;
        var pdb = pdbProvider?.GetMetadataReader();

        var calls = new List<Call>();
        foreach (var typeHandle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(typeHandle);
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0) continue;
                string? source = pdb is null ? null : SourceOf(pdb, methodHandle);
                string caller = $"{FullName(md, typeHandle)}::{md.GetString(method.Name)}";
                foreach (var callee in Callees(md, pe.GetMethodBody(method.RelativeVirtualAddress)))
                    if (IsPlatformMaths(callee.Owner, callee.Name)) calls.Add(new Call(caller, source, $"{callee.Owner}.{callee.Name}"));
            }
        }
        return calls;
    }

    /// <summary>The Jitter2 types the game references anywhere in <paramref name="assemblyPath"/> (by full name).</summary>
    public static IReadOnlySet<string> ReferencedTypes(string assemblyPath, string ns)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var h in md.TypeReferences)
        {
            var t = md.GetTypeReference(h);
            string n = md.GetString(t.Namespace);
            if (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal)) names.Add($"{n}.{md.GetString(t.Name)}");
        }
        return names;
    }

    static bool IsPlatformMaths(string owner, string name) => owner switch
    {
        "System.Math" or "System.MathF" => !ExactMath.Contains(name),
        "System.Single" or "System.Double" => PlatformMembers.Contains(name),
        _ when owner.StartsWith("System.Numerics.", StringComparison.Ordinal) || owner.StartsWith("System.Runtime.Intrinsics.", StringComparison.Ordinal)
            => PlatformMembers.Contains(name) || CoreLibrary.Value.Reaches(owner, name),
        _ => false,
    };

    static readonly Lazy<RuntimeMaths> CoreLibrary = new(() => new RuntimeMaths(typeof(object).Assembly.Location));

    /// <summary>
    /// The runtime's own vector types, read from its core library: which of their members (by name, every overload
    /// at once) come, through any chain of calls inside it, to a member of <see cref="PlatformMembers"/> or to the
    /// inexact part of Math. Vector3.Transform by a quaternion, say, multiplies quaternions with multiply-add estimates.
    /// </summary>
    sealed class RuntimeMaths
    {
        readonly PEReader pe;
        readonly MetadataReader md;
        readonly Dictionary<string, List<MethodDefinition>> methods = new(StringComparer.Ordinal);
        readonly Dictionary<string, bool> known = new(StringComparer.Ordinal);

        public RuntimeMaths(string path)
        {
            pe = new PEReader(File.OpenRead(path));
            md = pe.GetMetadataReader();
            foreach (var t in md.TypeDefinitions)
            {
                string type = FullName(md, t);
                if (!type.StartsWith("System.Numerics.", StringComparison.Ordinal) && !type.StartsWith("System.Runtime.Intrinsics.", StringComparison.Ordinal)) continue;
                foreach (var m in md.GetTypeDefinition(t).GetMethods())
                {
                    var def = md.GetMethodDefinition(m);
                    string key = $"{type}.{md.GetString(def.Name)}";
                    if (!methods.TryGetValue(key, out var list)) methods[key] = list = [];
                    list.Add(def);
                }
            }
        }

        public bool Reaches(string owner, string name)
        {
            lock (known) return Reaches($"{owner}.{name}", new HashSet<string>(StringComparer.Ordinal));
        }

        bool Reaches(string key, HashSet<string> path)
        {
            if (known.TryGetValue(key, out bool r)) return r;
            if (!path.Add(key) || !methods.TryGetValue(key, out var bodies)) return false;
            r = false;
            foreach (var def in bodies)
            {
                if (def.RelativeVirtualAddress == 0) continue;
                foreach (var (owner, name) in Callees(md, pe.GetMethodBody(def.RelativeVirtualAddress)))
                {
                    bool direct = owner switch
                    {
                        "System.Math" or "System.MathF" => !ExactMath.Contains(name),
                        _ => PlatformMembers.Contains(name) && (owner.StartsWith("System.", StringComparison.Ordinal) || owner.Length == 0),
                    };
                    if (direct || ((owner.StartsWith("System.Numerics.", StringComparison.Ordinal) || owner.StartsWith("System.Runtime.Intrinsics.", StringComparison.Ordinal))
                        && Reaches($"{owner}.{name}", path)))
                    {
                        r = true;
                        break;
                    }
                }
                if (r) break;
            }
            path.Remove(key);
            known[key] = r;
            return r;
        }
    }

    static string? SourceOf(MetadataReader pdb, MethodDefinitionHandle method)
    {
        var info = pdb.GetMethodDebugInformation(method);
        foreach (var point in info.GetSequencePoints())
            if (!point.Document.IsNil) return pdb.GetString(pdb.GetDocument(point.Document).Name).Replace('\\', '/');
        return null;
    }

    static IEnumerable<(string Owner, string Name)> Callees(MetadataReader md, MethodBodyBlock body)
    {
        var il = body.GetILReader();
        var found = new List<(string, string)>();
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                    var token = MetadataTokens.EntityHandle(il.ReadInt32());
                    if (Member(md, token) is { } m) found.Add(m);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadInt16(); break;
                case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                case OperandType.InlineSwitch:
                    int n = il.ReadInt32();
                    for (int i = 0; i < n; i++) il.ReadInt32();
                    break;
                default: il.ReadInt32(); break;
            }
        }
        return found;
    }

    static (string, string)? Member(MetadataReader md, EntityHandle token)
    {
        switch (token.Kind)
        {
            case HandleKind.MemberReference:
                var r = md.GetMemberReference((MemberReferenceHandle)token);
                return (OwnerName(md, r.Parent), md.GetString(r.Name));
            case HandleKind.MethodDefinition:
                var d = md.GetMethodDefinition((MethodDefinitionHandle)token);
                return (FullName(md, d.GetDeclaringType()), md.GetString(d.Name));
            case HandleKind.MethodSpecification:
                return Member(md, md.GetMethodSpecification((MethodSpecificationHandle)token).Method);
            default: return null;
        }
    }

    static string OwnerName(MetadataReader md, EntityHandle parent)
    {
        switch (parent.Kind)
        {
            case HandleKind.TypeReference:
                var t = md.GetTypeReference((TypeReferenceHandle)parent);
                return $"{md.GetString(t.Namespace)}.{md.GetString(t.Name)}";
            case HandleKind.TypeDefinition:
                return FullName(md, (TypeDefinitionHandle)parent);
            case HandleKind.TypeSpecification:
                // A generic instance (Vector128<float>, say): the generic type it instantiates.
                var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
                if (blob.ReadSignatureTypeCode() == SignatureTypeCode.GenericTypeInstance)
                {
                    blob.ReadSignatureTypeCode();
                    return OwnerName(md, blob.ReadTypeHandle()).Split('`')[0];
                }
                return "";
            default: return "";
        }
    }

    static string FullName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var t = md.GetTypeDefinition(handle);
        string name = md.GetString(t.Name);
        var outer = t.GetDeclaringType();
        return outer.IsNil ? $"{md.GetString(t.Namespace)}.{name}" : $"{FullName(md, outer)}+{name}";
    }
}

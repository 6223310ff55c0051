/*
 * Builds a map of namespace uses by reflection, all of it during construction. The constructor
 * passes each type to Visit, which feeds the types it finds in declarations and method bodies to a
 * local Use function. Use breaks each one down with Expand, places the pieces with OwnerNamespace
 * and records those that cross a namespace boundary in Uses. For method bodies, Tokens steps
 * through the raw IL and resolves the metadata tokens it meets.
 */
#nullable enable
using System.Reflection;
using System.Reflection.Emit;

namespace Quietstep.Tests;

/// <summary>
/// Which namespaces of one assembly use which others, read from the compiled types: base types,
/// interfaces, fields, signatures and every type, method and field token in the method bodies.
/// Compiler-generated types (lambdas, iterators, async state machines) count for the type that
/// declares them.
/// </summary>
public sealed class NamespaceDependencies
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a derived type is
    /// not charged with its base's signatures.
    /// </summary>
    const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                    BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's numeric value, so Tokens can look up how long the operand after it is.
    /// </summary>
    static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    readonly Assembly assembly;

    /// <summary>For each namespace, the other namespaces it uses, each with one example "Type → UsedType".</summary>
    public Dictionary<string, Dictionary<string, string>> Uses { get; } = new(StringComparer.Ordinal);

    public NamespaceDependencies(Assembly assembly)
    {
        // Must be set before the first Visit, since OwnerNamespace compares each type's assembly
        // with it.
        this.assembly = assembly;
        foreach (var type in assembly.GetTypes()) Visit(type);
    }

    void Visit(Type type)
    {
        var from = OwnerNamespace(type);
        if (from == null) return;
        void Use(Type? used, string? member = null)
        {
            foreach (var t in Expand(used))
            {
                var to = OwnerNamespace(t);
                if (to == null || to == from) continue;
                if (!Uses.TryGetValue(from, out var targets)) Uses[from] = targets = new(StringComparer.Ordinal);
                // TryAdd keeps the first example for each pair of namespaces, so the order of the
                // Use calls below decides which one is reported: a base type comes before anything
                // in a method body.
                targets.TryAdd(to, $"{type.FullName} → {t.FullName}{(member == null ? "" : "." + member)}");
            }
        }

        Use(type.BaseType);
        foreach (var i in type.GetInterfaces()) Use(i);
        foreach (var f in type.GetFields(Everything)) Use(f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Use(p.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Use(e.EventHandlerType);
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (m is MethodInfo mi) Use(mi.ReturnType);
            foreach (var p in m.GetParameters()) Use(p.ParameterType);
            MethodBody? body;
            // A body that cannot be read skips only the locals and tokens; the return and
            // parameter types are already recorded. Abstract methods have no body and give null.
            try { body = m.GetMethodBody(); } catch (Exception) { continue; }
            if (body == null) continue;
            foreach (var v in body.LocalVariables) Use(v.LocalType);
            foreach (var member in Tokens(m, body.GetILAsByteArray() ?? []))
            {
                switch (member)
                {
                    // A Type is itself a MemberInfo, so it is matched first and counted directly.
                    // Methods and fields count through the type that declares them, with their
                    // name added to the example.
                    case Type t: Use(t); break;
                    case MemberInfo mm: Use(mm.DeclaringType, mm.Name); break;
                }
            }
        }
    }

    IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode. The bytes FE 01 become 0xFE01, which as a short is
            // -511, the value OpCodes.Ceq has; unchecked allows that wrap to a negative number.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            // Without a known opcode the operand's length is unknown too, so the next instruction
            // cannot be located and the walk ends here.
            if (!opCodes.TryGetValue(value, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A switch holds a four-byte count and then four bytes per target: three targets
                // take 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? resolved = null;
                    // The generic arguments let tokens that mention type parameters resolve. A
                    // token that still fails is dropped, and the walk goes on because i is already
                    // past it. The yield stands outside because C# forbids it in a try block with
                    // a catch.
                    try { resolved = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (Exception) { }
                    if (resolved != null) yield return resolved;
                    break;
                // The remaining operand kinds, such as long branches, int and float constants and
                // string tokens, are four bytes long.
                default: i += 4; break;
            }
        }
    }

    /// <summary>The type itself, its element type and its generic arguments.</summary>
    static IEnumerable<Type> Expand(Type? type)
    {
        if (type == null) yield break;
        if (type.HasElementType)
        {
            // Arrays, by-reference types and pointers are replaced by what they hold, so
            // Dictionary<string, Foo[]> yields itself, string and Foo.
            foreach (var t in Expand(type.GetElementType())) yield return t;
            yield break;
        }
        if (type.IsGenericParameter) yield break;
        yield return type;
        if (type.IsGenericType)
            foreach (var a in type.GetGenericArguments())
                foreach (var t in Expand(a)) yield return t;
    }

    /// <summary>The namespace a type belongs to, following nested and generated types to their declaring type; none for other assemblies.</summary>
    string? OwnerNamespace(Type type)
    {
        if (type.IsGenericType && !type.IsGenericTypeDefinition) type = type.GetGenericTypeDefinition();
        if (type.Assembly != assembly) return null;
        while (type.DeclaringType != null) type = type.DeclaringType;
        // Null for a type outside any namespace, which callers then skip just like a type from
        // another assembly.
        return type.Namespace;
    }
}

/*
 * Collects the types that a given type depends on, from reflection and from the IL of its method
 * bodies. Of reads the declarations and passes each body to ReadCode, which steps through the
 * instructions and gives every type, field or method token to Resolve. All finds go through
 * AddType, which reduces them to plain type definitions. The opcode tables are filled once by the
 * static constructor, before the first scan.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Vornak.Architecture.Tests;

/// <summary>
/// The types a compiled type uses: in its declaration (base, interfaces, members' signatures,
/// attributes) and in its code (every type, field and method its method bodies name).
/// </summary>
public static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the scan of the type that declares them.
    /// </summary>
    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Indexed by the opcode byte; TwoByte by the second byte of the opcodes that begin with 0xFE.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static TypeReferences()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            // Value is a signed short, so two-byte opcodes come out negative. After the cast ceq
            // is 0xFE01, and the mask gives slot 1 of TwoByte.
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else TwoByte[v & 0xFF] = op;
        }
    }

    /// <summary>
    /// The result can include framework types and the type itself; the caller filters them.
    /// </summary>
    public static HashSet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t) => AddType(found, t);
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.CustomAttributes) Add(a.AttributeType);
        foreach (var f in type.GetFields(ALL)) Add(f.FieldType);
        foreach (var p in type.GetProperties(ALL)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(ALL)) Add(e.EventHandlerType);
        // GetMethods leaves constructors out, so they are added; property and event accessors are
        // already among the methods.
        foreach (MethodBase m in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no body; their signatures are already recorded.
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            var il = body.GetILAsByteArray();
            if (il is not null) ReadCode(found, m, il);
        }
        return found;
    }

    /// <summary>
    /// Each operand must be skipped by its exact size; one wrong step and operand bytes would be
    /// read as opcodes from there on.
    /// </summary>
    private static void ReadCode(HashSet<Type> found, MethodBase method, byte[] il)
    {
        // Tokens inside generic code can refer to type parameters, which the module resolves only
        // with these arguments at hand.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op = il[i] == 0xFE ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    Resolve(found, method.Module, BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then one four-byte target per case: 3
                    // cases take 4 + 4 × 3 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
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
                // The remaining kinds, such as long branches, int and float constants, and string
                // and signature tokens, take four bytes and name no type, field or method.
                default:
                    i += 4;
                    break;
            }
        }
    }

    private static void Resolve(HashSet<Type> found, Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        MemberInfo? member;
        try { member = module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { member = module.ResolveMember(token); }
        switch (member)
        {
            case Type t: AddType(found, t); break;
            case FieldInfo f: AddType(found, f.DeclaringType); AddType(found, f.FieldType); break;
            case MethodBase m:
                AddType(found, m.DeclaringType);
                if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) AddType(found, a);
                break;
        }
    }

    /// <summary>
    /// Arrays, by-refs and pointers are peeled to their element, and generic types are split:
    /// Dictionary&lt;string, Map[]&gt; adds string, Map and the open Dictionary&lt;,&gt;. Type
    /// parameters are dropped, since they stand for no particular type.
    /// </summary>
    private static void AddType(HashSet<Type> found, Type? t)
    {
        while (t is not null && (t.HasElementType))
            t = t.GetElementType();
        if (t is null || t.IsGenericParameter) return;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            foreach (var a in t.GetGenericArguments()) AddType(found, a);
            t = t.GetGenericTypeDefinition();
        }
        found.Add(t);
    }
}

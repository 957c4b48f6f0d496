/*
 * Walks an assembly by reflection to list where a type in one namespace under a root uses a type
 * in another. Read drives it: TypesUsedBy yields raw types from a type's declarations and, through
 * TypesInBody, from its method bodies; Parts breaks each into plain types; OwnerOf lifts both ends
 * to their outermost type before namespaces are compared. The body walk decodes IL with two opcode
 * tables, which the static constructor fills before any lookup. The helpers yield lazily and may
 * repeat a type, so Read's set is what makes each result unique.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Vexa.Architecture.Tests;

/// <summary>
/// Which types of an assembly's own namespaces each of its namespaces really uses, read from the
/// compiled code: base types, interfaces, attributes, fields, signatures, locals and every type,
/// method and field a method body names. Lambdas, iterators and async methods are nested types of
/// the class that wrote them, so their uses count for that class's namespace.
/// </summary>
public static class NamespaceUses
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Both tables are keyed by an opcode's low byte, so one key can mean two instructions: 0x01 is
    /// break in OneByte, and ceq (0xFE 0x01) in TwoByte.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OneByte = [];
    private static readonly Dictionary<short, OpCode> TwoByte = [];

    static NamespaceUses()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode code)
            {
                var table = code.Size == 1 ? OneByte : TwoByte;
                // The mask drops the 0xFE prefix of a two-byte opcode: 0xFE01 is stored under
                // 0x01, the byte TypesInBody looks up after the prefix.
                table[(short)(code.Value & 0xFF)] = code;
            }
        }
    }

    /// <summary>
    /// Every use, among the types of <paramref name="assembly"/> in <paramref name="root"/> and the
    /// namespaces under it, of a type in another such namespace, as (user namespace, used namespace,
    /// "UserType -> UsedType") triples, each once. Code the compiler makes in namespaces of its own
    /// (generated regular expressions) is left out.
    /// </summary>
    public static IReadOnlyList<NamespaceUse> Read(Assembly assembly, string root)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var found = new HashSet<NamespaceUse>();
        foreach (var type in assembly.GetTypes())
        {
            var user = OwnerOf(type);
            if (!IsUnder(user.Namespace, root))
            {
                continue;
            }
            foreach (var used in TypesUsedBy(type))
            {
                foreach (var part in Parts(used))
                {
                    // The assembly is checked per part, not on the whole type: in a framework list
                    // of one of our types, the list is skipped and the item type can still count.
                    if (part.Assembly != assembly)
                    {
                        continue;
                    }
                    var owner = OwnerOf(part);
                    if (IsUnder(owner.Namespace, root) && owner.Namespace != user.Namespace)
                    {
                        // IsUnder has ruled out a null namespace on both sides, which the two !
                        // rely on. NamespaceUse compares by value, so a pair met in many methods
                        // is kept once.
                        found.Add(new NamespaceUse(user.Namespace!, owner.Namespace!, Name(user) + " -> " + Name(owner)));
                    }
                }
            }
        }
        return [.. found.OrderBy(u => u.Detail, StringComparer.Ordinal)];
    }

    /// <summary>
    /// The dot in the prefix keeps siblings apart: under root Vexa.Match, Vexa.Match.Room passes
    /// and Vexa.MatchServer does not. A type in the global namespace has a null name and is left
    /// out.
    /// </summary>
    private static bool IsUnder(string? name, string root) =>
        name is not null && (name == root || name.StartsWith(root + ".", StringComparison.Ordinal));

    /// <summary>The outermost type a nested (often compiler-made) type belongs to.</summary>
    private static Type OwnerOf(Type type)
    {
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }
        return type;
    }

    private static string Name(Type type) => type.Namespace + "." + type.Name;

    /// <summary>A type with its element and generic argument types.</summary>
    private static IEnumerable<Type> Parts(Type type)
    {
        // Arrays, by-ref types and pointers are unwrapped until no element type is left: Foo[][]
        // goes to Foo[] and then to Foo.
        if (type.HasElementType && type.GetElementType() is { } element)
        {
            foreach (var part in Parts(element))
            {
                yield return part;
            }
            yield break;
        }
        // A type parameter is no use of a type; left in, OwnerOf would turn it into the class that
        // declares it.
        if (type.IsGenericParameter)
        {
            yield break;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            yield return type.GetGenericTypeDefinition();
            foreach (var argument in type.GetGenericArguments())
            {
                foreach (var part in Parts(argument))
                {
                    yield return part;
                }
            }
            yield break;
        }
        yield return type;
    }

    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        if (type.BaseType is { } baseType)
        {
            yield return baseType;
        }
        foreach (var contract in type.GetInterfaces())
        {
            yield return contract;
        }
        foreach (var attribute in type.CustomAttributes)
        {
            yield return attribute.AttributeType;
        }
        foreach (var field in type.GetFields(Declared))
        {
            yield return field.FieldType;
        }
        foreach (var property in type.GetProperties(Declared))
        {
            yield return property.PropertyType;
        }
        foreach (var happening in type.GetEvents(Declared))
        {
            if (happening.EventHandlerType is { } handler)
            {
                yield return handler;
            }
        }
        // GetMethods leaves constructors out, so they are added; the Static flag brings in the
        // static constructor, where static field initialisers are compiled. Property and event
        // accessors are ordinary methods here, so their bodies are read too.
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var method in methods)
        {
            if (method is MethodInfo info)
            {
                yield return info.ReturnType;
            }
            foreach (var parameter in method.GetParameters())
            {
                yield return parameter.ParameterType;
            }
            foreach (var used in TypesInBody(method))
            {
                yield return used;
            }
        }
    }

    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        var body = method.GetMethodBody();
        if (body is null)
        {
            yield break;
        }
        foreach (var local in body.LocalVariables)
        {
            yield return local.LocalType;
        }
        var il = body.GetILAsByteArray() ?? [];
        // Tokens in generic code may refer to a type parameter of the class or the method;
        // ResolveMember needs these arguments to resolve them, and takes null where there are
        // none.
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            OpCode code;
            if (il[at] == 0xFE)
            {
                code = TwoByte[il[at + 1]];
                at += 2;
            }
            else
            {
                code = OneByte[il[at]];
                at += 1;
            }
            if (code.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                var token = BitConverter.ToInt32(il, at);
                foreach (var used in TypesOfMember(method.Module.ResolveMember(token, typeArguments, methodArguments)))
                {
                    yield return used;
                }
            }
            // Operands must be stepped over by their exact size: one byte off, and operand bytes
            // would be read as opcodes from there on.
            at += OperandSize(code, il, at);
        }
    }

    private static IEnumerable<Type> TypesOfMember(MemberInfo? member)
    {
        switch (member)
        {
            case Type type:
                yield return type;
                break;
            case FieldInfo field:
                if (field.DeclaringType is { } fieldOwner)
                {
                    yield return fieldOwner;
                }
                yield return field.FieldType;
                break;
            // A call counts the method's declaring type and the type arguments given to it; its
            // parameter and return types are not added here.
            case MethodBase called:
                if (called.DeclaringType is { } methodOwner)
                {
                    yield return methodOwner;
                }
                if (called is MethodInfo { IsGenericMethod: true } generic)
                {
                    foreach (var argument in generic.GetGenericArguments())
                    {
                        yield return argument;
                    }
                }
                break;
        }
    }

    /// <summary>
    /// The position must be the operand's first byte, since a switch's size depends on the data
    /// there: a target count, then four bytes per target, so 3 targets take 4 + 12 = 16. The
    /// default of 4 covers tokens, int constants, long branches and the short float.
    /// </summary>
    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };
}

/// <summary>One namespace using a type of another, with the two types that make the use.</summary>
public readonly record struct NamespaceUse(string User, string Used, string Detail);

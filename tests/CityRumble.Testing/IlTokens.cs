/*
 * Walks a method body's IL bytes and picks out the metadata tokens that name fields, methods and
 * types. Of decodes one instruction after another, using a table of opcodes to know how long each
 * operand is, and Members resolves those tokens to reflection objects. Both are lazy, so errors
 * surface while the result is enumerated, and a member named twice is returned twice.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace CityRumble.Testing;

/// <summary>The metadata tokens a method body's instructions name, for tests that check what code uses.</summary>
public static class IlTokens
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The tokens of the fields, methods and types an IL stream names (ldtoken's operands too).</summary>
    public static IEnumerable<int> Of(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE starts a two-byte opcode. The cast matches the signed keys of the table: FE 01
            // becomes 0xFE01, which is -511 as a short.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            // From here i points at the operand, and each case must move it past exactly that
            // operand, or the following bytes would be read as the wrong instructions.
            i += il[i] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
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
                    // A switch holds a 4-byte count and then 4 bytes per target: 3 targets take 4
                    // + 12 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                // The remaining operands are 4 bytes long, among them long branches, ints, floats
                // and string tokens, which are skipped and not returned.
                default:
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>The members and types a method's instructions name, resolved in its generic context.</summary>
    public static IEnumerable<MemberInfo> Members(MethodBase method, byte[] il)
    {
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        // Constructors are not generic methods and take the null branch; asking one for generic
        // arguments would throw.
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (int token in Of(il))
        {
            // A token has meaning only within its own module, so il must be the body of this very
            // method.
            yield return method.Module.ResolveMember(token, typeArgs, methodArgs)!;
        }
    }
}

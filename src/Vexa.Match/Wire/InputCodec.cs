using Vexa.Match.Simulation;

namespace Vexa.Match.Wire;

/// <summary>
/// Input packets: the inputs carry consecutive sequence numbers, oldest first, so only the first
/// is written in full. Values are quantised on the way in, so the client predicts with exactly
/// the input the server will apply.
/// </summary>
public static class InputCodec
{
    /// <summary>Each packet repeats this many of the latest inputs; at 5 % loss a gap of three in a row is rare.</summary>
    public const int MaxInputsPerPacket = 8;

    /// <summary>The largest packet this codec writes; anything longer is not ours.</summary>
    public const int MaxPacketBytes = 1 + 4 + 4 + 1 + 4 + (MaxInputsPerPacket * 7);

    public static void Write(BitWriter writer, InputPacket packet)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(packet);
        var count = Math.Min(packet.Inputs.Count, MaxInputsPerPacket);
        var first = packet.Inputs.Count - count;
        writer.WriteByte((byte)PacketKind.Input);
        writer.WriteUInt32(unchecked((uint)packet.AckedStep));
        writer.WriteUInt32(unchecked((uint)packet.ViewStep));
        writer.WriteBits((uint)count, 4);
        if (count == 0)
            return;
        writer.WriteUInt32(packet.Inputs[first].Sequence);
        for (var i = first; i < packet.Inputs.Count; i++)
        {
            var input = packet.Inputs[i];
            writer.WriteSigned(Quantise.Axis(input.MoveX), 8);
            writer.WriteSigned(Quantise.Axis(input.MoveY), 8);
            writer.WriteBits((uint)Quantise.Yaw(input.Yaw), Quantise.YawBits);
            writer.WriteSigned(Quantise.Pitch(input.Pitch), Quantise.PitchBits);
            writer.WriteBits((uint)input.Buttons & 15u, 4);
            writer.WriteBits(Math.Min(input.WeaponSlot, (byte)9), 4);
        }
    }

    /// <summary>The input as the server will see it: every value through the wire's steps.</summary>
    public static FighterInput Quantised(FighterInput input)
    {
        input.MoveX = Quantise.Axis(Quantise.Axis(input.MoveX));
        input.MoveY = Quantise.Axis(Quantise.Axis(input.MoveY));
        input.Yaw = Quantise.Yaw(Quantise.Yaw(input.Yaw));
        input.Pitch = Quantise.Pitch(Quantise.Pitch(input.Pitch));
        input.Buttons &= InputButtons.Jump | InputButtons.Fire | InputButtons.Reload | InputButtons.FirePressed;
        input.WeaponSlot = Math.Min(input.WeaponSlot, (byte)9);
        return input;
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out InputPacket packet, out string error)
    {
        packet = null!;
        Span<FighterInput> inputs = stackalloc FighterInput[MaxInputsPerPacket];
        if (!TryRead(data, inputs, out var count, out var acked, out var view, out error))
            return false;
        packet = new InputPacket(acked, view, inputs[..count].ToArray());
        return true;
    }

    /// <summary>
    /// Reads an input packet into <paramref name="inputs"/> (room for <see cref="MaxInputsPerPacket"/>),
    /// oldest first, making nothing on the heap: the server reads one a player every step.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, Span<FighterInput> inputs, out int count, out int ackedStep, out int viewStep, out string error)
    {
        count = 0;
        ackedStep = 0;
        viewStep = 0;
        if (data.Length > MaxPacketBytes)
        {
            error = "oversized input packet";
            return false;
        }
        var reader = new BitReader(data);
        if (reader.ReadByte() != (byte)PacketKind.Input)
        {
            error = "not an input packet";
            return false;
        }
        var acked = unchecked((int)reader.ReadUInt32());
        var view = unchecked((int)reader.ReadUInt32());
        var read = (int)reader.ReadBits(4);
        if (reader.Failed || read > MaxInputsPerPacket)
        {
            error = "bad input header";
            return false;
        }
        if (inputs.Length < read)
            throw new ArgumentException($"Room for {MaxInputsPerPacket} inputs is needed.", nameof(inputs));
        var sequence = read > 0 ? reader.ReadUInt32() : 0u;
        for (var i = 0; i < read; i++)
        {
            var moveX = (sbyte)reader.ReadSigned(8);
            var moveY = (sbyte)reader.ReadSigned(8);
            var yaw = (int)reader.ReadBits(Quantise.YawBits);
            var pitch = reader.ReadSigned(Quantise.PitchBits);
            var buttons = (InputButtons)reader.ReadBits(4);
            var slot = (byte)reader.ReadBits(4);
            if (pitch is < -900 or > 900 || slot > 9 || moveX == sbyte.MinValue || moveY == sbyte.MinValue)
                reader.Fail();
            inputs[i] = new FighterInput
            {
                Sequence = unchecked(sequence + (uint)i),
                MoveX = Quantise.Axis(moveX),
                MoveY = Quantise.Axis(moveY),
                Yaw = Quantise.Yaw(yaw),
                Pitch = Quantise.Pitch(pitch),
                Buttons = buttons,
                WeaponSlot = slot,
            };
        }
        if (reader.Failed || reader.BitsLeft >= 8)
        {
            error = reader.Failed ? "input packet cut short or out of range" : "trailing bytes";
            return false;
        }
        count = read;
        ackedStep = acked;
        viewStep = view;
        error = string.Empty;
        return true;
    }
}

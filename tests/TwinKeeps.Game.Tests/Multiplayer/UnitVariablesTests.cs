/*
 * Pins the bytes that UnitVariables writes and reads in its two forms: an update, led by a mask of
 * the changed fields, and the full state, which has no mask. Clicked and Target hold six different
 * numbers, so a swapped field or axis shows in the hex or in the values read back.
 */
using System.Numerics;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

public class UnitVariablesTests
{
    private static readonly Vector3 Clicked = new(1, 2, 3);
    private static readonly Vector3 Target = new(4, 5, 6);

    private static (bool wrote, string hex) Update(uint mask)
    {
        var w = new MessageWriter();
        var wrote = UnitVariables.Write(w, false, mask, Clicked, Target, true);
        return (wrote, Convert.ToHexString(w.ToArray()));
    }

    [Fact]
    public void An_update_without_a_dirty_bit_writes_mask_zero_and_reports_nothing_written()
    {
        // The mask byte is written even when nothing changed, so an update is never empty.
        Assert.Equal((false, "00"), Update(0));
    }

    [Fact]
    public void An_update_with_bits_1_and_4_writes_the_mask_once_then_those_fields_in_bit_order()
    {
        // 5 is 1 | 4: the mask byte 05, then 1, 2 and 3 as little-endian floats, then 01 for true.
        // Bit 2, the target, is left out.
        Assert.Equal((true, "05" + "0000803F" + "00000040" + "00004040" + "01"), Update(5));

        var w = new MessageWriter();
        UnitVariables.Write(w, false, 5, Clicked, Target, true);
        // The target starts at 9, 9, 9 to show that Read leaves a field alone when its bit is not
        // set.
        Vector3 clicked = default, target = new(9, 9, 9);
        var going = false;
        UnitVariables.Read(new MessageReader(w.ToArray()), false, ref clicked, ref target, ref going);
        Assert.Equal((Clicked, new Vector3(9, 9, 9), true), (clicked, target, going));
    }

    [Fact]
    public void The_full_state_is_the_three_fields_in_order_without_a_mask()
    {
        var w = new MessageWriter();
        Assert.True(UnitVariables.Write(w, true, 0, Clicked, Target, false));
        // Two vectors of 12 bytes and one byte for the flag make 25.
        Assert.Equal(25, w.Length);
        Vector3 clicked = default, target = default;
        var going = true;
        var r = new MessageReader(w.ToArray());
        UnitVariables.Read(r, true, ref clicked, ref target, ref going);
        r.ExpectEnd();
        Assert.Equal((Clicked, Target, false), (clicked, target, going));
    }

    [Fact]
    public void An_update_with_unknown_dirty_bits_is_refused()
    {
        Vector3 a = default, b = default;
        var g = false;
        // 8 is the first bit above the three known ones, 1, 2 and 4.
        Assert.Throws<MessageReadException>(() => UnitVariables.Read(new MessageReader(new byte[] { 8 }), false, ref a, ref b, ref g));
    }
}

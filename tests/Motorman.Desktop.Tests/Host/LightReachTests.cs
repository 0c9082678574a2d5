using System.Numerics;
using Motorman.Engine;

namespace Motorman.Desktop.Tests.Host;

/// <summary>
/// Which objects the night's lamps light per pixel: a head lamp only what lies in its beam, a station lamp the
/// platform under it, and nothing whose material is drawn unlit.
/// </summary>
public sealed class LightReachTests
{
    // A head lamp 1.8 m up at the front of a train standing at z 0 and facing +Z, its beam 35 degrees wide and 120 m long.
    private static readonly Vector3 HeadLamp = new(0f, 1.8f, 0f);
    private const float HeadRange = 120f, HeadHalfAngle = 17.5f * MathX.Deg2Rad;

    private static Bounds Box(float x0, float y0, float z0, float x1, float y1, float z1) =>
        new(new Vector3(x0 + x1, y0 + y1, z0 + z1) * 0.5f, new Vector3(x1 - x0, y1 - y0, z1 - z0));

    [Theory]
    // box min, box max, lit by the head lamp
    [InlineData(-4f, 0f, 5f, 4f, 0f, 180f, true)]        // the track bed ahead
    [InlineData(3f, 0f, 20f, 8f, 1f, 120f, true)]        // a platform beside the line ahead
    [InlineData(-60f, 0f, -100f, 60f, 0f, 100f, true)]   // a ground tile the train stands in
    [InlineData(-1.8f, 0f, -20f, 1.8f, 4f, -0.5f, false)] // the train's own body behind the lamp
    [InlineData(-8f, 0f, -200f, 8f, 6f, -10f, false)]    // the platform the train has left behind
    [InlineData(60f, 0f, 10f, 80f, 20f, 30f, false)]     // a building well off to the side, within reach but not the beam
    [InlineData(-4f, 0f, 130f, 4f, 0f, 200f, false)]     // track beyond the beam's reach
    public void A_head_lamp_lights_only_what_lies_in_its_beam(float x0, float y0, float z0, float x1, float y1, float z1, bool lit)
    {
        var b = Box(x0, y0, z0, x1, y1, z1);
        Assert.Equal(lit, LightReach.Reaches(HeadLamp, HeadRange, spot: true, Vector3.UnitZ, HeadHalfAngle, b));
    }

    [Fact]
    public void A_station_lamp_lights_the_platform_under_it_and_no_further_than_its_reach()
    {
        var lamp = new Vector3(5f, 4.5f, 60f);
        var platform = Box(3f, 0f, 20f, 8f, 1f, 120f);
        Assert.True(LightReach.Reaches(lamp, 12f, spot: false, Vector3.UnitZ, 0f, platform));
        // A point lamp shines all round: a platform on its far side is as lit as one in front.
        Assert.True(LightReach.Reaches(lamp, 12f, spot: false, Vector3.UnitZ, 0f, Box(3f, 0f, 40f, 8f, 1f, 58f)));
        Assert.False(LightReach.Reaches(lamp, 12f, spot: false, Vector3.UnitZ, 0f, Box(30f, 0f, 20f, 40f, 10f, 120f)));
    }

    [Fact]
    public void An_object_takes_only_the_lights_that_reach_it_and_none_when_drawn_unlit()
    {
        using var host = new HeadlessHost { width = 320, height = 200 };
        host.Step();
        var head = new GameObject("head lamp").AddComponent<Light>();
        head.type = LightType.Spot;
        head.range = HeadRange;
        head.spotAngle = 35f;
        head.transform.position = HeadLamp;
        head.transform.rotation = Quaternion.Identity;
        Assert.True(Vector3.Distance(head.transform.forward, Vector3.UnitZ) < 1e-4f, "the lamp is meant to face +Z");
        var lamp = new GameObject("station lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.range = 12f;
        lamp.transform.position = new Vector3(5f, 4.5f, -30f);
        var lights = new Light?[] { head, lamp };

        var platformBehind = Box(3f, 0f, -60f, 8f, 1f, -10f);
        var trackAhead = Box(-4f, 0f, 5f, 4f, 0f, 180f);
        var platformBoth = Box(3f, 0f, -60f, 8f, 1f, 120f);
        Assert.Equal(0b10, LightReach.Mask(lights, 2, litMaterial: true, platformBehind));
        Assert.Equal(0b01, LightReach.Mask(lights, 2, litMaterial: true, trackAhead));
        Assert.Equal(0b11, LightReach.Mask(lights, 2, litMaterial: true, platformBoth));
        // Only the first count lights are the frame's.
        Assert.Equal(0b01, LightReach.Mask(lights, 1, litMaterial: true, platformBoth));
        // A night facade or a lamplit platform drawn unlit needs no light loop, however near the lamps.
        Assert.Equal(0, LightReach.Mask(lights, 2, litMaterial: false, platformBoth));
    }
}

/// <summary>What the lit shader is handed: a lamp's two beams from one place become one light with a twin.</summary>
public sealed class LightPackTests
{
    private static readonly Vector4 NoCone = new(0f, 0f, 1f, -2f);

    [Fact]
    public void A_head_lamps_two_beams_are_one_light_and_other_lamps_stay_apart()
    {
        var ahead = Vector3.Normalize(new Vector3(0f, -0.07f, 1f));
        var slightlyOff = Vector3.Normalize(new Vector3(0f, -0.05f, 1f));
        var front = new Vector3(0f, 1.8f, 10f);
        // Dipped beam, main beam from the same lamp, a saloon lamp, and another train's beam 200 m off.
        Vector4[] pos = { new(front, 120f), new(front, 80f), new(0f, 3f, 0f, 12f), new(0f, 1.8f, 210f, 120f) };
        Vector4[] colour = { new(2f, 1.94f, 1.7f, 1f), new(1.6f, 1.55f, 1.4f, 1f), new(0.9f, 0.83f, 0.68f, 1f), new(2f, 1.94f, 1.7f, 1f) };
        float cos35 = MathF.Cos(17.5f * MathX.Deg2Rad), cos45 = MathF.Cos(22.5f * MathX.Deg2Rad);
        Vector4[] dir = { new(ahead, cos35), new(slightlyOff, cos45), NoCone, new(-ahead, cos35) };
        var oPos = new Vector4[4];
        var oColour = new Vector4[4];
        var oDir = new Vector4[4];
        var oTwin = new Vector4[4];

        int n = LightReach.Pack(pos, colour, dir, 0b1111, oPos, oColour, oDir, oTwin);
        Assert.Equal(3, n);
        // The first beam carries the second as its twin: its cone, its reach and its strength beside the first's.
        Assert.Equal(new Vector4(front, 1f / 120f), oPos[0]);
        Assert.Equal(cos45, oTwin[0].X, 5);
        Assert.Equal(1f / 80f, oTwin[0].Y, 5);
        Assert.Equal((1.6f + 1.55f + 1.4f) / (2f + 1.94f + 1.7f), oColour[0].W, 4);
        // The others have none: a twin edge nothing falls inside.
        Assert.Equal(new Vector4(0.9f, 0.83f, 0.68f, 0f), oColour[1]);
        Assert.True(oTwin[1].X > 1f && oTwin[2].X > 1f);
        Assert.Equal(NoCone, oDir[1]);
        Assert.Equal(new Vector4(0f, 1.8f, 210f, 1f / 120f), oPos[2]);

        // Only the picked lights: the main beam alone is a light of its own.
        n = LightReach.Pack(pos, colour, dir, 0b0010, oPos, oColour, oDir, oTwin);
        Assert.Equal(1, n);
        Assert.Equal(new Vector4(front, 1f / 80f), oPos[0]);
        Assert.True(oTwin[0].X > 1f);
    }
}

/*
 * Checks particle emission, ageing and colour, and the darkness a blob shadow casts on points
 * below it. Each test calls Setup for its own running host and one object, adds a single component
 * to that object and reads the result back from it. Time moves only through RunSeconds, so values
 * read straight after Emit belong to particles of age zero.
 */
using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Platform.Rendering;

public class EffectsTests
{
    static (HeadlessHost host, SceneObject obj) Setup()
    {
        var host = new HeadlessHost(s => s.Register("e", _ => { }));
        host.Start("e");
        return (host, host.Engine.Scenes.Active.CreateObject("fx"));
    }

    [Fact]
    public void Emitter_releases_its_rate_while_emitting_and_stops_when_switched_off()
    {
        var (host, obj) = Setup();
        // The 10 s lifetime outlasts the two seconds run here, so AliveCount equals the number
        // released: about 30 × 1 s, with 28 to 31 leaving room for frame rounding.
        var smoke = obj.AddComponent(new ParticleEmitter { Rate = 30f, Lifetime = 10f, StartSpeed = 0f });
        host.RunSeconds(1f);
        Assert.InRange(smoke.AliveCount, 28, 31);

        smoke.Emitting = false;
        int before = smoke.AliveCount;
        host.RunSeconds(1f);
        Assert.Equal(before, smoke.AliveCount);   // none new, none expired yet

        smoke.Emit(5);                            // a burst works while off
        Assert.Equal(before + 5, smoke.AliveCount);
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_fade_from_the_start_colour()
    {
        var (host, obj) = Setup();
        var start = new Color(1f, 0.2f, 0.1f, 0.8f);
        var e = obj.AddComponent(new ParticleEmitter { Emitting = false, Lifetime = 1f, StartColor = start, EndColor = start.WithAlpha(0f) });
        e.Emit(10);
        Assert.Equal(start, e.ColorOf(e.Particles[0]));
        host.RunSeconds(0.5f);
        Assert.Equal(10, e.AliveCount);
        Assert.True(e.ColorOf(e.Particles[0]).A < start.A);
        // The total age is now 1.5 s, past the longest life of 1.15 s, whereas the check at 0.5 s
        // came before any particle could expire.
        host.RunSeconds(1f);                      // longest life is 1.15 × the lifetime
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Particles_leave_along_the_emitter_forward_within_the_cone()
    {
        var (_, obj) = Setup();
        obj.Transform.Rotation = Transform.FromEuler(0, 90, 0);   // forward = +X
        var e = obj.AddComponent(new ParticleEmitter { Emitting = false, StartSpeed = 2f, SpreadAngle = 20f, Velocity = Vector3.Zero });
        e.Emit(100);
        foreach (var p in e.Particles)
        {
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN and the angle check would fail; the clamp prevents that.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX), -1f, 1f)) * Maths.Rad2Deg;
            Assert.True(angle <= 20.01f, $"{angle}° is outside the cone");
            Assert.Equal(2f, p.Velocity.Length(), 3);
        }
    }

    [Fact]
    public void A_full_pool_replaces_the_oldest_particle()
    {
        var (host, obj) = Setup();
        var e = obj.AddComponent(new ParticleEmitter { Emitting = false, Lifetime = 100f, MaxParticles = 4 });
        e.Emit(4);
        host.RunSeconds(0.5f);
        e.Emit(2);
        Assert.Equal(4, e.AliveCount);
        int young = 0;
        // No time runs between the second Emit and this count, so new particles have an age of
        // exactly 0 and the survivors about 0.5 s.
        foreach (var p in e.Particles) if (p.Age == 0f) young++;
        Assert.Equal(2, young);
    }

    [Theory]
    [InlineData(0f, -0.5f, 0f, 0, 0.6f)]       // right under the middle, on the ground
    [InlineData(0f, -0.5f, 0f, 8, 0f)]         // the car's own layer is ignored
    [InlineData(0f, -0.5f, 0f, 3, 0.6f)]       // other layers receive it
    [InlineData(3f, -0.5f, 0f, 0, 0f)]         // beyond the width
    [InlineData(0f, -0.5f, 3f, 0, 0f)]         // beyond the length
    [InlineData(0f, 0.6f, 0f, 0, 0f)]          // above the projector
    [InlineData(0f, -5f, 0f, 0, 0f)]           // too far below
    public void Blob_shadow_darkens_what_lies_below_except_ignored_layers(float x, float y, float z, int layer, float expected)
    {
        var (_, obj) = Setup();
        var blob = obj.AddComponent(new ShadowProjector { Size = new Vector2(2f, 4f), Opacity = 0.6f, Reach = 3f, StartHeight = 0.5f, IgnoreLayers = 1 << 8 });
        // Darkness fades linearly from StartHeight down to Reach: at y = -0.5 the point is 1 below
        // the start, leaving 1 - 1/3 of the 0.6 opacity, or 0.4.
        float fadeBelow = 1f - (0.5f - y) / 3f;
        float d = blob.DarknessAt(new Vector3(x, y, z), layer);
        Assert.Equal(expected * (expected > 0 ? fadeBelow : 1f), d, 3);
    }

    [Fact]
    public void Blob_shadow_turns_with_the_heading()
    {
        var (_, obj) = Setup();
        var blob = obj.AddComponent(new ShadowProjector { Size = new Vector2(1f, 4f), StartHeight = 0.5f });
        // Size is the full extent, so the blob reaches 0.5 sideways and 2 ahead. A point 1.5 away
        // is covered only along the length, and the 90° turn swaps which one that is.
        Vector3 aheadOnGround = new(0, -0.2f, 1.5f), besideOnGround = new(1.5f, -0.2f, 0);
        Assert.True(blob.DarknessAt(aheadOnGround, 0) > 0f);
        Assert.Equal(0f, blob.DarknessAt(besideOnGround, 0));
        obj.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        Assert.Equal(0f, blob.DarknessAt(aheadOnGround, 0));
        Assert.True(blob.DarknessAt(besideOnGround, 0) > 0f);
    }
}

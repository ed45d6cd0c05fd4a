/*
 * Tests for the component that flies particles toward a target and reports arrivals, and for the
 * one that writes a mask rectangle into particle materials. The particle system is set up to emit
 * nothing, so the particles are those a test places with SetParticles after Play. Movement happens
 * in fixed steps, and FixedStep advances the clock by exactly one per frame, which makes the
 * distances predictable. The clip test needs no frame, because setClip does its work when called.
 */
using Engine.UI;
using Shell.Tests.Runtime;

namespace Shell.Tests.UiComponents;

public sealed class ParticleHelperTests : IDisposable
{
    readonly RuntimeFixture _fx = new();

    public ParticleHelperTests() => _fx.Player.Step(); // the first frame runs at the target frame time, below the fixed step

    public void Dispose() => _fx.Dispose();

    /// <summary>One 0.02 s frame: exactly one fixed step.</summary>
    void FixedStep(int n = 1) => _fx.Player.Step(n, 0.02f);

    internal static (ParMove Move, ParticleSystem System, RectTransform Target) Flight(int parSumNum)
    {
        var target = new GameObject("Coin", typeof(RectTransform));
        target.transform.position = new Vector3(500, 300, 0);
        var go = new GameObject("Fx");
        // Kept inactive until both components are configured, so that neither wakes with default
        // values.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // No emission and no start speed: the system adds no particles of its own, and what moves
        // them is the flight.
        ps.rateOverTime = 0;
        ps.startSpeed = 0;
        var move = go.AddComponent<ParMove>();
        // The factor 0.5 halves the remaining distance in each fixed step.
        move.speed = 0.5f;
        move.parSumNum = parSumNum;
        go.SetActive(true);
        move.SetTarget((RectTransform)target.transform);
        return (move, ps, (RectTransform)target.transform);
    }

    /// <summary>
    /// Lifetimes of 10 s outlast these tests, so a particle that disappears was removed and did not
    /// expire.
    /// </summary>
    static ParticleSystem.Particle[] At(params float[] xs) =>
        xs.Select(x => new ParticleSystem.Particle { position = new Vector3(x, 0, 0), remainingLifetime = 10, startLifetime = 10 }).ToArray();

    // Particles at x in the target's space, halved toward it each step (within reach below 50).
    [Theory]
    [InlineData(1, new[] { 60f, 70f, 80f }, 1, 0, true)]   // three arrive at once: more than the count, the flight goes on
    [InlineData(1, new[] { 60f }, 1, 1, false)]             // the one arrives: first, then last, then the flight ends
    [InlineData(2, new[] { 60f, 300f }, 1, 0, true)]        // one of two in reach
    [InlineData(2, new[] { 60f, 90f }, 1, 1, false)]
    [InlineData(1, new[] { 200f }, 0, 0, true)]             // halfway is still 100 away
    public void Arrivals_report_the_first_once_and_the_last_only_at_the_exact_count(int sum, float[] xs, int firsts, int lasts, bool flying)
    {
        var (move, ps, _) = Flight(sum);
        int first = 0, last = 0;
        move.Play(() => first++, () => last++);
        ps.SetParticles(At(xs), xs.Length);
        FixedStep();
        FixedStep();
        // One step takes 60 to 30 and 90 to 45, both below 50, so two arrivals meet a count of 2.
        // With 60 and 300 the second is still at 75 after two steps. Three arrivals against a
        // count of 1 skip past the exact number, so the last callback does not run.
        Assert.Equal((firsts, lasts), (first, last));
        Assert.Equal(flying, ps.isPlaying);
        // Ending the flight also removes the particles that arrived.
        if (!flying) Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_new_play_arms_the_first_arrival_again_and_the_callbacks_of_an_ended_flight_are_gone()
    {
        // With a count of 5 a single particle cannot end the flight, so the first-arrival callback
        // is tested alone.
        var (move, ps, _) = Flight(5);
        int first = 0;
        move.Play(() => first++);
        ps.SetParticles(At(60), 1);
        FixedStep(2);
        Assert.Equal(1, first);
        move.Play(() => first++);
        ps.SetParticles(At(60), 1);
        FixedStep();
        Assert.Equal(2, first);

        int stale = 0;
        move.Play(() => stale++);
        // Setting the target, even to the same one, stops the system and drops the callbacks of
        // the current flight.
        move.SetTarget(move.target);
        Assert.False(ps.isPlaying);
        // Starts the system directly and not through the mover, so no new callbacks are set. The
        // particle at 10 is within reach at once and would trigger the old one if it were still
        // held.
        ps.Play();
        ps.SetParticles(At(10), 1);
        FixedStep();
        Assert.Equal(0, stale);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("target destroyed")]
    [InlineData("stopped")]
    public void Nothing_moves_while_the_system_does_not_play_or_the_target_is_gone(string state)
    {
        var (move, ps, target) = Flight(1);
        // Both callbacks raise the same counter, so zero rules out either of them.
        int calls = 0;
        move.Play(() => calls++, () => calls++);
        ps.SetParticles(At(60), 1);
        switch (state)
        {
            case "paused": ps.Pause(); break;
            // Stopping just the emission keeps the living particle, so there is still something
            // that could be moved.
            case "stopped": ps.Stop(true, ParticleSystemStopBehavior.StopEmitting); break;
            // The frame of zero length carries out the destruction without moving time forward, so
            // the particle has not moved before the target is gone.
            default: Object.Destroy(target.gameObject); _fx.Player.Step(1, 0f); break;
        }
        FixedStep(3);
        var buf = new ParticleSystem.Particle[1];
        Assert.Equal(1, ps.GetParticles(buf));
        Assert.Equal(60f, buf[0].position.x);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_clip_writes_the_mask_rectangle_into_every_particle_renderer_copy(bool withMask)
    {
        var panel = new GameObject("Panel", typeof(RectTransform));
        var rt = (RectTransform)panel.transform;
        // With the pivot in the lower left corner, position (10, 20) and size (100, 50) give the
        // corners (10, 20) and (110, 70), written as x, y of the one and then of the other.
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(100, 50);
        rt.position = new Vector3(10, 20, 0);
        if (withMask) panel.AddComponent<RectMask2D>();
        var holder = new GameObject("Holder", typeof(RectTransform));
        holder.transform.SetParent(panel.transform, false);
        var mask = holder.AddComponent<ParticleMask>();
        var shared = new Material(new Shader("Particles/Clip"));
        var renderers = new List<ParticleSystemRenderer>();
        // One renderer is active and one is not; both must receive the rectangle.
        foreach (var (name, active) in new[] { ("a", true), ("b", false) })
        {
            var go = new GameObject(name);
            go.transform.SetParent(holder.transform, false);
            go.AddComponent<ParticleSystem>().playOnAwake = false;
            var r = go.GetComponent<ParticleSystemRenderer>()!;
            r.sharedMaterial = shared;
            renderers.Add(r);
            go.SetActive(active);
        }
        var bare = new GameObject("bare");
        bare.transform.SetParent(holder.transform, false);
        // This renderer has no material, so setClip has to pass it by without failing or giving it
        // one.
        var bareRenderer = bare.AddComponent<ParticleSystem>().particleRenderer!;

        mask.setClip();

        // Without a mask above the holder the rectangle is (-1, -1, 1, 1).
        var expected = withMask ? new Vector4(10, 20, 110, 70) : new Vector4(-1, -1, 1, 1);
        Assert.All(renderers, r => Assert.Equal(expected, r.material!.GetVector(ParticleSystemRenderer.ClipRectProperty)));
        Assert.All(renderers, r => Assert.NotSame(shared, r.material));
        // The values go into each renderer's own copy; the shared material must not gain the
        // property, as other users of it would be clipped too.
        Assert.False(shared.HasProperty(ParticleSystemRenderer.ClipRectProperty));
        Assert.Null(bareRenderer.sharedMaterial);
    }
}

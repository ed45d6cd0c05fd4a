/*
 * Checks ParticleSystem and its renderer through counts, states and copied particles. Each test
 * gets a system from the System helper or from scene data, and those about time advance it with
 * the fixture's Step, whose arguments are a number of frames and the seconds per frame. Expected
 * counts follow from an order within the frame: live particles age first and new ones are emitted
 * after, so a particle is one step younger than the time since Play.
 */
namespace Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    readonly EngineFixture _f = new();

    // The first frame runs at the target frame time whatever step is asked for; the tests count from the second.
    public ParticleSystemTests() => _f.Step();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the system on an inactive object so that its fields are set before it becomes active.
    /// Automatic play and the steady rate are switched off, so a test emits only what it asks for;
    /// setup runs after these defaults and can override them.
    /// </summary>
    static ParticleSystem System(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.rateOverTime = 0;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// An unaged particle, with remaining and starting lifetime both 10 seconds, long enough to
    /// outlive the frames stepped here.
    /// </summary>
    static ParticleSystem.Particle At(float x, float y) => new() { position = new Vector3(x, y, 0), remainingLifetime = 10, startLifetime = 10, startSize = 4, startColor = Color.white };

    [Fact]
    public void Particles_read_and_written_back_keep_to_the_maximum_count()
    {
        var ps = System(p => p.maxParticles = 3);
        Assert.NotNull(ps.particleRenderer);
        // Four are offered to a system limited to three: the last is dropped and the order kept.
        // Reading back returns the number copied, which is bounded by the array (2) or by the live
        // count (3).
        ps.SetParticles([At(1, 0), At(2, 0), At(3, 0), At(4, 0)], 4);
        Assert.Equal(3, ps.particleCount);
        var small = new ParticleSystem.Particle[2];
        Assert.Equal(2, ps.GetParticles(small));
        Assert.Equal([1f, 2f], small.Select(p => p.position.x));
        var all = new ParticleSystem.Particle[8];
        Assert.Equal(3, ps.GetParticles(all));
    }

    [Fact]
    public void Playing_bursts_emits_at_its_rate_and_ages_particles_out()
    {
        // The 0.95 s lifetime falls between two steps of 0.1 s, so rounding cannot change the
        // frame in which a particle dies.
        var ps = System(p => { p.burstCount = 5; p.rateOverTime = 10; p.startLifetime = 0.95f; p.duration = 10; });
        Assert.True(ps.isStopped);
        ps.Play();
        Assert.True(ps.isPlaying);
        _f.Step(1, 0.1f);
        Assert.Equal(6, ps.particleCount); // the burst and one of the rate
        // Ten frames give 5 from the burst and 10 from the rate. The burst is now 0.9 s old and
        // still alive.
        _f.Step(9, 0.1f);
        Assert.Equal(15, ps.particleCount);
        // The eleventh frame takes the oldest six to 1.0 s and adds one: 15 - 6 + 1 = 10.
        _f.Step(1, 0.1f);
        Assert.Equal(10, ps.particleCount); // the burst and the first of the rate have aged out
    }

    [Fact]
    public void A_system_that_ends_its_emission_plays_on_until_its_last_particle_dies()
    {
        var ps = System(p => { p.loop = false; p.burstCount = 3; p.duration = 0.2f; p.startLifetime = 0.55f; p.startSpeed = 0; });
        ps.Play();
        // After 0.3 s the 0.2 s duration is over, while the burst is only 0.2 s old out of 0.55.
        _f.Step(3, 0.1f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying, "particles still live after the emission ended");
        Assert.Equal(3, ps.particleCount);
        _f.Step(4, 0.1f); // the burst came after the first frame's ageing: 0.6 s of age by now
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Stopping_with_clear_removes_the_particles_stopping_alone_lets_them_live_on_and_pausing_freezes_them()
    {
        var ps = System(p => p.startSpeed = 0);
        ps.Play();
        ps.SetParticles([At(0, 0), At(1, 1)], 2);
        ps.Pause();
        Assert.False(ps.isPlaying);
        // Half a second passes while paused; had the particles aged, the remaining lifetime would
        // read 9.5.
        _f.Step(5, 0.1f);
        Assert.Equal(2, ps.particleCount);
        var buf = new ParticleSystem.Particle[2];
        ps.GetParticles(buf);
        Assert.Equal(10f, buf[0].remainingLifetime, 3);

        ps.Play();
        // An explicit stop ends isPlaying at once although two particles live on, unlike an
        // emission that runs out by itself, which keeps it true until the last one dies.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Assert.False(ps.isPlaying);
        _f.Step(1, 0.1f);
        Assert.Equal(2, ps.particleCount);
        // Clearing takes effect in the call itself, with no frame stepped before the count is
        // read.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void In_a_custom_space_positions_are_in_the_target_own_space_and_emission_starts_at_the_emitter()
    {
        var target = new GameObject("Target");
        target.transform.position = new Vector3(100, 50, 0);
        target.transform.localScale = new Vector3(2, 2, 1);
        var ps = System(p => { p.burstCount = 1; p.startSpeed = 0; p.simulationSpace = ParticleSystemSimulationSpace.Custom; p.customSimulationSpace = target.transform; });
        ps.transform.position = new Vector3(20, 10, 0);
        ps.Play();
        _f.Step();
        var buf = new ParticleSystem.Particle[1];
        Assert.Equal(1, ps.GetParticles(buf));
        // World to target space subtracts the target's position and divides by its scale: (20 -
        // 100) / 2 = -40 and (10 - 50) / 2 = -20. WorldPosition reverses this, so the target's own
        // origin maps to (100, 50).
        Assert.Equal(new Vector3(-40, -20, 0), buf[0].position);
        Assert.Equal(new Vector3(20, 10, 0), ps.WorldPosition(buf[0]));
        Assert.Equal(new Vector3(100, 50, 0), ps.WorldPosition(At(0, 0)));
    }

    [Fact]
    public void The_renderer_clips_by_its_own_material_copy_and_reads_the_no_mask_value_as_unclipped()
    {
        var a = System().particleRenderer!;
        var b = System().particleRenderer!;
        var shared = new Material(new Shader("Particles/Clip"));
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        Assert.False(a.TryGetClipRect(out _));

        // Reading material gives this renderer its own copy, so the value reaches neither the
        // shared material nor the other renderer. The vector holds minimum x and y, then maximum x
        // and y: a rectangle 100 wide and 50 high.
        a.material!.SetVector(ParticleSystemRenderer.ClipRectProperty, new Vector4(10, 20, 110, 70));
        Assert.True(a.TryGetClipRect(out var clip));
        Assert.Equal(Rect.MinMaxRect(10, 20, 110, 70), clip);
        Assert.False(b.TryGetClipRect(out _));
        Assert.False(shared.HasProperty(ParticleSystemRenderer.ClipRectProperty));

        // This vector stands for no mask, so the property being set is not enough to make the
        // renderer clip.
        a.material!.SetVector(ParticleSystemRenderer.ClipRectProperty, new Vector4(-1, -1, 1, 1));
        Assert.False(a.TryGetClipRect(out _));
    }

    [Fact]
    public void Scene_data_builds_a_system_with_its_fields_its_custom_space_and_one_renderer()
    {
        var roots = SceneData.Parse("""
            { "name": "Fx", "children": [
                { "name": "Target" },
                { "name": "Sparks", "components": [
                    { "type": "ParticleSystem", "fields": { "maxParticles": 12, "playOnAwake": false, "simulationSpace": 2,
                                                            "customSimulationSpace": { "ref": "Fx/Target", "component": "Transform" } } },
                    { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 4 } } ] } ] }
            """).Instantiate();
        // In the JSON, simulationSpace 2 has to load as Custom, and the reference "Fx/Target" is a
        // path that starts at the root's name and resolves to that object's Transform.
        var ps = roots[0].transform.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.Equal((12, false, ParticleSystemSimulationSpace.Custom), (ps.maxParticles, ps.isPlaying, ps.simulationSpace));
        Assert.Same(roots[0].transform.Find("Target"), ps.customSimulationSpace);
        // Adding a ParticleSystem already supplies a renderer, so the separate renderer entry in
        // the data must fill in that one, sortingOrder included, and not add a second.
        Assert.Single(ps.gameObject.GetComponents<ParticleSystemRenderer>());
        Assert.Equal(4, ps.particleRenderer!.sortingOrder);
    }
}

/*
 * Tests particle systems by stepping frames of known length and comparing counts, positions and
 * states with values worked out by hand. NewSystem gives a system that emits nothing by itself and
 * shoots straight up, so each test adds only the emission it needs. Killer exercises the trigger
 * path: the system calls it during a step, it reads the particles inside the zone, changes them
 * and writes them back. The remaining tests cover bursts, sub-emitters, colour, stopping and
 * copying.
 */
namespace Kesto.Engine.Tests;

public class ParticleTests : EngineTest
{
    /// <summary>Kills what enters the zone, as the particle-end effect does.</summary>
    sealed class Killer : MonoBehaviour
    {
        public readonly List<Particle> Inside = new();
        public int Reports, Killed;
        protected override void OnParticleTrigger()
        {
            var ps = GetComponent<ParticleSystem>()!;
            int n = ps.GetTriggerParticles(ParticleTriggerEventType.Inside, Inside);
            // The changed particle has to go back into the list, because SetTriggerParticles below
            // passes that list to the system.
            for (int i = 0; i < n; i++) { var p = Inside[i]; p.RemainingLifetime = 0f; Inside[i] = p; }
            ps.SetTriggerParticles(ParticleTriggerEventType.Inside, Inside);
            Reports++;
            Killed += n;
        }
    }

    /// <summary>
    /// With a cone angle of 0 and speed 10 a particle rises one unit per 0.1 s step, which makes
    /// heights predictable. The rate of 0 leaves emission to Emit or to what a test sets later.
    /// </summary>
    static ParticleSystem NewSystem(string name = "fx")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        ps.Shape.Angle = 0f;
        ps.StartSpeed = 10f;           // straight up, 10 units a second
        ps.Emission.RateOverTime = 0f;
        return ps;
    }

    [Fact]
    public void TriggerZoneReportsParticlesInsideAndAKilledOneDiesOnTheNextStep()
    {
        var ps = NewSystem();
        var killer = ps.SceneObject.AddComponent<Killer>();
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        zone.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1); // y 4.5..5.5
        ps.Trigger.Enabled = true;
        ps.Trigger.Zones.Add(zone.GetComponent<BoxCollider2D>()!);
        Frames(1, 0.1f);
        ps.Emit(3);
        // Four steps of 0.1 s at speed 10 give y = 4, under the zone's lower edge at 4.5. No
        // report is expected while nothing is inside.
        Frames(4, 0.1f); // y = 4: below the zone
        Assert.Equal(0, killer.Reports);
        Frames(1, 0.1f); // y = 5: inside
        Assert.Equal(1, killer.Reports);
        Assert.Equal(3, killer.Killed);
        Assert.All(killer.Inside, p => Assert.InRange(p.Position.y, 4.5f, 5.5f));
        Assert.Equal(3, ps.ParticleCount); // written back with no lifetime left: gone on the next step
        // The short step is enough to remove particles whose lifetime is 0. Reports stays at 1
        // because the emptied zone causes no further callback.
        Frames(1, 0.01f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, killer.Reports);
    }

    [Fact]
    public void NonLoopingSystemEmitsBurstsAndRateThenStopsPlaying()
    {
        var ps = NewSystem();
        ps.Looping = false;
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.Emission.RateOverTime = 10f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        Frames(1, 0.1f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(6, ps.ParticleCount); // burst at start plus one from the rate
        // Ten steps in all reach the Duration of 1 s, which ends emission. Particles born in the
        // last half second are still within their 0.5 s lifetime, so the system counts as playing.
        Frames(9, 0.1f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // particles still alive
        // Another 0.6 s outlasts the 0.5 s lifetime of the youngest particle, and with the last
        // one gone the system stops playing.
        Frames(6, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void SubEmitterTriggeredByIndexEmitsAtEveryParticle()
    {
        var ps = NewSystem();
        var sub = NewSystem("sparks");
        sub.PlayOnAwake = false;
        ps.SubEmitters.Add(new SubEmitter { System = sub, EmitCount = 2 });
        Frames(1, 0.1f);
        ps.Emit(3);
        // Each of the 3 living particles makes the sub-emitter emit 2, giving 6 at once, without a
        // step in between. Only index 0 exists, so index 1 must throw.
        ps.TriggerSubEmitter(0);
        Assert.Equal(6, sub.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.TriggerSubEmitter(1));
    }

    [Fact]
    public void ColourOverLifetimeAndDeactivationClearsThenPlayOnAwakeRestarts()
    {
        var ps = NewSystem();
        ps.StartLifetime = 1f;
        ps.ColorOverLifetime.Enabled = true;
        ps.StartColor = new Color(1, 0, 0, 1);
        Frames(1, 0.1f);
        ps.Emit(1);
        // Five steps of 0.1 s use half of the 1 s lifetime, where the untouched
        // colour-over-lifetime settings bring alpha from 1 down to 0.5.
        Frames(5, 0.1f);
        var list = new List<Particle>();
        ps.GetParticles(list);
        Assert.Equal(0.5f, list[0].Color.a, 3);
        // Deactivation drops the living particles and ends playback. PlayOnAwake was left at its
        // default, so activating the object again starts the system afresh.
        ps.SceneObject.SetActive(false);
        Frames(1, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.SceneObject.SetActive(true);
        Frames(1, 0.1f);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void StoppedBeforeItsFirstStepItStaysStopped()
    {
        var ps = NewSystem();
        ps.Emission.RateOverTime = 50f;
        // Stop comes before any frame has run and must win over the automatic start. Otherwise a
        // rate of 50 would add five particles in each 0.1 s step.
        ps.Stop();
        Frames(3, 0.1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void CopyKeepsSettingsAndPointsItsZonesAndSubEmittersIntoTheCopy()
    {
        var ps = NewSystem();
        ps.StartLifetime = 2.5f;
        ps.Emission.Bursts.Add(new ParticleBurst(0.5f, 4));
        var zone = new SceneObject("zone").AddComponent<CircleCollider2D>();
        // Parenting the zone, and the sub-emitter below, puts them inside the copied tree; that is
        // why the copy must refer to its own versions of them.
        zone.Transform.SetParent(ps.Transform);
        ps.Trigger.Zones.Add(zone);
        var sub = new SceneObject("sub").AddComponent<ParticleSystem>();
        sub.Transform.SetParent(ps.Transform);
        ps.SubEmitters.Add(new SubEmitter { System = sub, EmitCount = 3 });
        ps.SceneObject.AddComponent<ParticleSystemRenderer>().Material = new Material("Particles/Additive");
        Frames(2, 0.1f);
        // Gives the source living particles, so the count of 0 in the copy means something.
        ps.Emit(5);

        var copy = EngineObject.Instantiate(ps);
        Assert.Equal(2.5f, copy.StartLifetime);
        Assert.Equal(4, copy.Emission.Bursts[0].Count);
        Assert.NotSame(ps.Emission, copy.Emission);
        Assert.Same(copy.Transform.Find("zone")!.SceneObject.GetComponent<CircleCollider2D>(), copy.Trigger.Zones[0]);
        Assert.Same(copy.Transform.Find("sub")!.SceneObject.GetComponent<ParticleSystem>(), copy.SubEmitters[0].System);
        // The material is an asset outside the tree, so both renderers share it, while the
        // emission settings above are separate objects.
        Assert.Same(ps.Renderer!.Material, copy.Renderer!.Material);
        Assert.Equal(0, copy.ParticleCount); // particles are not state
    }
}

using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Race;
using Game.RaceUi;

namespace Game.Content.Cars;

/// <summary>
/// Gives a car its effects: nitro flames and the gear-switch flash at the exhausts with the
/// nitro and crash sound, the brake lights, the engine sound, one tyre-smoke emitter, and on
/// each physics wheel its skid sound, skid marks and grass spray. Computer-driven cars also get
/// <see cref="OpponentEffects"/>, the player's car its cockpit. Every emitter has its own fixed
/// seed, so building the effects never draws from the race's random numbers.
/// Particles are few and small: smoke is the costliest thing a software renderer draws.
/// </summary>
public static class CarEffectsKit
{
    public const int SmokeParticles = 60;
    public const float EngineVolume = 0.25f;

    public static void Attach(CarController car, CarTemplate template, bool player)
    {
        var model = car.Transform.Find("Model");
        var exhausts = ExhaustAnchors(car, model, template);

        var effects = new SceneObject("Effects", car.Transform);
        effects.Transform.LocalPosition = template.BodyCenter;
        var source = effects.AddComponent<AudioSource>();
        source.clip = SoundBank.Crash;
        Place(source, near: 8, far: 200);
        var nitro = effects.AddComponent<NitroEffects>();
        nitro.nitroStart = SoundBank.NitroStart;
        for (int i = 0; i < exhausts.Count; i++)
        {
            nitro.nitroParticles.Add(Emitter($"Nitro Flame {i}", exhausts[i], 11 + i, NitroFlame));
            nitro.gearSwitchParticle.Add(Emitter($"Gear Flash {i}", exhausts[i], 21 + i, GearFlash));
        }

        var stopLight = new SceneObject("Stop Light", car.Transform).AddComponent<CarStoplight>();
        stopLight.rendererObject = model?.Find("Body")?.SceneObject.GetComponent<MeshRenderer>();
        stopLight.materialIndex = CarModel.BrakeLightMaterialIndex;
        if (stopLight.rendererObject is { } body && stopLight.materialIndex < body.Materials.Length)
        {
            // A dark lens with a hot glow, so the lit light stands out from the dim one in daylight.
            var lens = body.Materials[stopLight.materialIndex];
            lens.color = new Color(0.3f, 0.02f, 0.02f);
            lens.SetColor("_LerpToColor", lens.color);
            lens.SetColor("_EmissionColor", new Color(1f, 0.2f, 0.14f));
        }

        var engine = car.SceneObject.AddComponent<CarAudio>();
        engine.lowAccelClip = SoundBank.EngineLow;
        engine.highAccelClip = SoundBank.EngineHigh;
        // Loud enough to be heard over the race music from the chase view (the component's own 0.1 sits 8 dB under it).
        engine.soundVolumeMultipler = EngineVolume;
        car.SceneObject.AddComponent<CarEngineSound>();

        var smokeAnchor = new SceneObject("Smoke Anchor", car.Transform);
        // Puffs rise from the ground point; the emitter is turned so its cone points up.
        smokeAnchor.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
        var smoke = Emitter(WheelEffects.SmokeName, smokeAnchor.Transform, 31, TyreSmoke);

        for (int i = 0; i < car.m_WheelColliders.Length; i++)
        {
            var mount = car.m_WheelColliders[i].SceneObject;
            var skid = mount.AddComponent<AudioSource>();
            skid.clip = SoundBank.Skid;
            skid.loop = true;
            skid.volume = 0.3f;
            Place(skid, near: 6, far: 150);
            var grassAnchor = new SceneObject("Grass Anchor", mount.Transform);
            grassAnchor.Transform.LocalPosition = new Vector3(0, -(template.WheelRadius + template.SuspensionDistance * 0.5f) + 0.05f, -template.WheelRadius * 0.5f);
            grassAnchor.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, 0.8f, -1));
            var wheel = mount.AddComponent<WheelEffects>();
            wheel.skidParticles = smoke;
            wheel.skidSource = skid;
            wheel.grassParticles = Emitter("Grass Spray", grassAnchor.Transform, 41 + i, GrassSpray);
            car.m_WheelEffects[i] = wheel;
        }

        if (!player)
        {
            car.SceneObject.AddComponent<OpponentEffects>();
            return;
        }
        Cockpit.Build(car, template);
        if (stopLight.rendererObject is { } paintedBody)
        {
            // The debug interface's slider fades the paint to bare primer.
            paintedBody.Materials[CarModel.PaintMaterialIndex].SetColor("_LerpToColor", new Color(0.55f, 0.56f, 0.58f));
            paintedBody.SceneObject.AddComponent<Cutoff>();
        }
    }

    static void Place(AudioSource source, float near, float far)
    {
        source.spatialBlend = 1;
        source.minDistance = near;
        source.maxDistance = far;
    }

    /// <summary>The model's nitro points, or two at the back of the chassis box for a bare car.</summary>
    static List<Transform> ExhaustAnchors(CarController car, Transform? model, CarTemplate template)
    {
        var found = model?.Children.Where(c => c.SceneObject.Name.StartsWith("Nitro ", StringComparison.Ordinal)).ToList() ?? [];
        if (found.Count > 0) return found;
        float back = template.BodyCenter.Z - template.BodySize.Z / 2 - 0.15f;
        return new[] { -1f, 1f }.Select(side =>
        {
            var o = new SceneObject(side < 0 ? "Nitro 0" : "Nitro 1", car.Transform);
            o.Transform.LocalPosition = new Vector3(side * template.BodySize.X * 0.28f, 0.3f, back);
            return o.Transform;
        }).ToList();
    }

    /// <summary>An emitter under <paramref name="parent"/>, configured before it wakes so its seed is its own.</summary>
    static ParticleSystem Emitter(string name, Transform parent, int seed, Action<ParticleSystem> look)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        var p = o.AddComponent<ParticleSystem>();
        p.randomSeed = seed;
        p.playOnStart = false;
        p.emissionRate = 0;
        look(p);
        o.SetActive(true);
        return p;
    }

    /// <summary>A short blue-white jet backwards out of the pipe, turning orange as it dies; it rides with the car.</summary>
    static void NitroFlame(ParticleSystem p)
    {
        p.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ);
        p.simulationSpace = SimulationSpace.Local;
        p.blend = ParticleBlend.Additive;
        p.emissionRate = 90;
        p.maxParticles = 32;
        p.lifetime = new FloatRange(0.1f, 0.17f);
        p.startSpeed = new FloatRange(9f, 13f);
        p.coneAngle = 3;
        p.startSize = new FloatRange(0.38f, 0.5f);
        p.sizeOverLife = new FloatCurve((0f, 0.7f), (0.25f, 1f), (1f, 0.35f));
        p.colorOverLife = new ColorGradient(
            (0f, new Color(0.5f, 0.7f, 1f)),
            (0.3f, new Color(0.35f, 0.45f, 1f)),
            (0.6f, new Color(1f, 0.5f, 0.15f, 0.8f)),
            (1f, new Color(1f, 0.2f, 0.05f, 0f)));
    }

    /// <summary>A brief orange pop out of the pipe.</summary>
    static void GearFlash(ParticleSystem p)
    {
        p.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ);
        p.simulationSpace = SimulationSpace.Local;
        p.blend = ParticleBlend.Additive;
        p.looping = false;
        p.duration = 0.12f;
        p.burstCount = 8;
        p.maxParticles = 16;
        p.lifetime = new FloatRange(0.06f, 0.12f);
        p.startSpeed = new FloatRange(2f, 4f);
        p.coneAngle = 25;
        p.startSize = new FloatRange(0.25f, 0.4f);
        p.colorOverLife = ColorGradient.FadeOut(new Color(1f, 0.75f, 0.3f));
    }

    /// <summary>Pale grey puffs left where they were made, swelling and thinning out.</summary>
    static void TyreSmoke(ParticleSystem p)
    {
        p.simulationSpace = SimulationSpace.World;
        p.maxParticles = SmokeParticles;
        p.lifetime = new FloatRange(0.9f, 1.4f);
        p.startSpeed = new FloatRange(0.4f, 1.4f);
        p.coneAngle = 60;
        p.startSize = new FloatRange(0.4f, 0.6f);
        p.sizeOverLife = FloatCurve.Linear(1f, 2.8f);
        p.gravityModifier = -0.03f;
        p.drag = 1.2f;
        var grey = new Color(0.88f, 0.88f, 0.9f);
        p.colorOverLife = new ColorGradient((0f, grey.WithAlpha(0)), (0.1f, grey.WithAlpha(0.6f)), (0.5f, grey.WithAlpha(0.35f)), (1f, grey.WithAlpha(0)));
    }

    /// <summary>Bits of turf thrown up behind the tyre, falling back.</summary>
    static void GrassSpray(ParticleSystem p)
    {
        p.simulationSpace = SimulationSpace.World;
        p.emissionRate = 35;
        p.maxParticles = 30;
        p.lifetime = new FloatRange(0.35f, 0.6f);
        p.startSpeed = new FloatRange(3f, 5f);
        p.coneAngle = 25;
        p.startSize = new FloatRange(0.07f, 0.14f);
        p.gravityModifier = 1.2f;
        p.startColor = new Color(0.3f, 0.5f, 0.16f);
        p.colorOverLife = new ColorGradient((0f, Color.White), (0.6f, new Color(0.75f, 0.65f, 0.45f)), (1f, new Color(0.6f, 0.5f, 0.35f, 0f)));
    }
}

using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A burst of paper confetti. Make a fresh one from a <see cref="Template"/> to play (the scene keeps none): every
/// time it becomes live it emits <see cref="burstCount"/> pieces from its pivot with a random speed and
/// direction in the cone (degrees, 90 = up), under gravity, spinning, fluttering (width scaled by |cos| of
/// a phase) and fading out over the last <see cref="fadeOutTime"/> seconds of their life. The pieces are
/// rotated quads in one mesh, rebuilt each frame while alive without allocating. Uses the scene's random source.
/// </summary>
public sealed class ParticleEmitter : Graphic, IUpdatable
{
    public int burstCount = 60;
    public float speedMin = 600, speedMax = 1400;
    public float angleMin = 60, angleMax = 120;
    public Vector2 gravity = new(0, -1500);
    public float drag = 0.8f;
    public float spinMin = -360, spinMax = 360;
    public float sizeMin = 18, sizeMax = 30;
    public float lifetime = 3f;
    public float fadeOutTime = 0.8f;
    public float flutterSpeedMin = 4f, flutterSpeedMax = 10f;
    public Color[] palette = { Color.FromHex(0xF94144), Color.FromHex(0xF9C74F), Color.FromHex(0x90BE6D), Color.FromHex(0x577590), Color.FromHex(0xF3722C) };

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float age;

    public ParticleEmitter() { raycastTarget = false; }

    /// <summary>True while any piece is still alive.</summary>
    public bool IsAlive => count > 0 && age < lifetime;

    public int ParticleCount => count;

    protected override void OnEnable() => Emit();

    /// <summary>Starts a new burst (replacing the old one).</summary>
    public void Emit()
    {
        if (Scene.Clock.ReducedMotion)
        {
            count = 0;
            SetVerticesDirty();
            return;
        }
        Scene.Clock.CountMotion();
        var rnd = Scene.Random;
        int n = Math.Max(0, burstCount);
        if (particles.Length < n) particles = new Particle[n];
        count = n;
        age = 0;
        for (int i = 0; i < n; i++)
        {
            float angle = rnd.Range(angleMin, angleMax) * (MathF.PI / 180f);
            float speed = rnd.Range(speedMin, speedMax);
            ref var p = ref particles[i];
            p.Position = Vector2.Zero;
            p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            p.Rotation = rnd.Range(0f, 360f);
            p.Spin = rnd.Range(spinMin, spinMax);
            p.Size = rnd.Range(sizeMin, sizeMax);
            p.Phase = rnd.Range(0f, MathF.PI * 2);
            p.FlutterSpeed = rnd.Range(flutterSpeedMin, flutterSpeedMax);
            p.Color = palette is { Length: > 0 } ? palette[rnd.Range(0, palette.Length)] : Color;
        }
        SetVerticesDirty();
    }

    void IUpdatable.Update()
    {
        if (count == 0) return;
        float dt = Scene.Clock.DeltaTime;
        if (dt <= 0) return;
        age += dt;
        float damping = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            p.Phase += p.FlutterSpeed * dt;
        }
        if (age >= lifetime) count = 0;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (count == 0) return;
        float fade = fadeOutTime > 0 ? Math.Clamp((lifetime - age) / fadeOutTime, 0f, 1f) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var c = p.Color * Color;
            c.A *= fade;
            var c32 = c.ToColor32();
            float hw = p.Size * 0.5f * MathF.Abs(MathF.Cos(p.Phase));
            float hh = p.Size * 0.3f;
            float rad = p.Rotation * (MathF.PI / 180f);
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var ay = new Vector2(-ax.Y, ax.X);
            var ex = ax * hw;
            var ey = ay * hh;
            vh.AddQuad(
                new UIVertex(p.Position - ex - ey, c32, new Vector2(0, 1)),
                new UIVertex(p.Position - ex + ey, c32, new Vector2(0, 0)),
                new UIVertex(p.Position + ex + ey, c32, new Vector2(1, 0)),
                new UIVertex(p.Position + ex - ey, c32, new Vector2(1, 1)));
        }
    }

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Rotation, Spin, Size, Phase, FlutterSpeed;
        public Color Color;
    }
}

using System.Collections;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// One shell: flies straight along its forward axis, removes itself after <see cref="timeToLive"/>
/// seconds, and at every fixed step looks for colliders within <see cref="HitRadius"/>. What it
/// meets takes the hit (a tank loses a life) and the shell bursts into a growing "Explosion" sphere.
/// </summary>
public sealed class Bullet : Component
{
    public const float HitRadius = 0.25f;
    public const float ExplosionSeconds = 0.25f;
    public const float ExplosionGrowth = 10f;

    // The engine's yellow mixed with pure red at 0.35.
    public static readonly Color ExplosionColor = Color.Lerp(new Color(1f, 235f / 255f, 4f / 255f), new Color(1f, 0f, 0f), 0.35f);

    public float speed = 10f;
    public float timeToLive = 1f;
    public bool isExploding;

    private readonly List<SceneObject> explosions = [];

    protected override void OnCreated() => StartRoutine(Util.DoDelayed(() => Host.Destroy(SceneObject), timeToLive));

    protected override void OnFrame() =>
        SceneObject.Position += SceneObject.Forward * speed * Clock.DeltaTime;

    protected override void OnFixedStep()
    {
        if (isExploding)
        {
            return;
        }
        foreach (var collider in Host.Physics.OverlapSphere(SceneObject.Position, HitRadius))
        {
            collider.GetComponent<Player>()?.Damage();
            StartRoutine(Impact());
        }
    }

    // A shell that runs out of time while it bursts must not leave its sphere behind.
    protected override void OnDestroyed()
    {
        foreach (var sphere in explosions)
        {
            Host.Destroy(sphere);
        }
    }

    private IEnumerator Impact()
    {
        isExploding = true;
        speed = 0f;
        var sphere = new SceneObject("Explosion") { LocalPosition = SceneObject.Position, LocalScale = Vector3.Zero };
        sphere.AddComponent(new MeshRenderer { mesh = MeshShape.Sphere, material = new Material { Color = ExplosionColor } });
        Host.Add(sphere);
        explosions.Add(sphere);
        var start = Clock.Time;
        while (Clock.Time - start < ExplosionSeconds)
        {
            yield return Wait.EndOfFrame;
            sphere.LocalScale = Vector3.One * ExplosionGrowth * (float)(Clock.Time - start);
        }
        Host.Destroy(sphere);
        Host.Destroy(SceneObject);
    }
}

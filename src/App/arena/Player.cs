using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// One tank. Each fixed step it moves by its two engines (both: straight ahead at
/// <see cref="speed"/>; the left alone turns it right, the right alone left, at
/// <see cref="rotationSpeed"/> degrees a second; neither: it stops at once) and is kept on the
/// stage. Its gun holds three shells, each replaced <see cref="reloadTime"/> seconds after firing.
/// </summary>
public sealed class Player : Component
{
    public SceneObject? nozzle;
    public ObjectTemplate? bullet;
    public float speed = 10f;
    public float rotationSpeed = 60f;
    public bool isKeyboardControllable;
    public bool engineL;
    public bool engineR;
    public int ammo = 3;
    public float reloadTime = 7f;
    public int lives = 3;
    public Rigidbody? r;
    public GameManager? gameManager;

    /// <summary>Shown for <see cref="flashSeconds"/> when a hit leaves the tank standing.</summary>
    public SceneObject? hitFlash;
    public float flashSeconds = 0.2f;

    // Counts the hits, so the end of an earlier flash does not cut a later one short.
    private int hits;

    // A key press is seen by one frame, but a frame may run no fixed step or several.
    private int fireKeyFrame;
    private bool fireKeyPending;

    public void StartEngineL() => engineL = true;

    public void StopEngineL() => engineL = false;

    public void StartEngineR() => engineR = true;

    public void StopEngineR() => engineR = false;

    /// <summary>Fires a shell from the nozzle along the tank's heading, if one is ready.</summary>
    public void FireTankGun()
    {
        if (ammo <= 0)
        {
            return;
        }
        var from = nozzle ?? SceneObject;
        var heading = EulerAngles.ToQuaternion(0f, SceneObject.EulerAnglesWorld.Y, 0f);
        Required(bullet, nameof(bullet)).Instantiate(Host, from.Position, heading);
        ammo--;
        Util.DoDelayed(this, () => ammo++, reloadTime);
    }

    /// <summary>One hit: the tank loses a life and flashes, and with the last one it is removed and the game is over.</summary>
    public void Damage()
    {
        lives--;
        if (lives <= 0)
        {
            Host.Destroy(SceneObject);
            FindGameManager()?.OnGameOver();
            return;
        }
        Flash();
    }

    /// <summary>Keeps the tank's x and z inside the stage.</summary>
    public void ConstrainToStage()
    {
        var manager = FindGameManager();
        if (manager == null)
        {
            return;
        }
        var (min, max) = (manager.stage.min, manager.stage.max);
        var p = SceneObject.Position;
        SceneObject.Position = new Vector3(Math.Clamp(p.X, min.X, max.X), p.Y, Math.Clamp(p.Z, min.Z, max.Z));
    }

    protected override void OnStarted()
    {
        r = GetComponent<Rigidbody>();
        FindGameManager();
    }

    protected override void OnFrame()
    {
        if (isKeyboardControllable && Host.Input.Keyboard.WentDown(Key.Digit2) && fireKeyFrame != Clock.FrameCount)
        {
            fireKeyPending = true; // this frame ran no fixed step: the next one fires
        }
    }

    protected override void OnFixedStep()
    {
        if (isKeyboardControllable)
        {
            ReadKeyboard();
        }
        Drive(Clock.FixedDeltaTime);
        ConstrainToStage();
    }

    private void ReadKeyboard()
    {
        var keyboard = Host.Input.Keyboard;
        engineL = keyboard.IsHeld(Key.Digit1);
        engineR = keyboard.IsHeld(Key.Digit3);
        var pressedNow = keyboard.WentDown(Key.Digit2) && fireKeyFrame != Clock.FrameCount;
        if (pressedNow || fireKeyPending)
        {
            fireKeyFrame = Clock.FrameCount;
            fireKeyPending = false;
            FireTankGun();
        }
    }

    private void Flash()
    {
        if (hitFlash == null)
        {
            return;
        }
        var hit = ++hits;
        hitFlash.SetActive(true);
        Util.DoDelayed(this, () =>
        {
            if (hit == hits)
            {
                hitFlash.SetActive(false);
            }
        }, flashSeconds);
    }

    private void Drive(float dt)
    {
        r ??= GetComponent<Rigidbody>();
        if (r == null)
        {
            return;
        }
        switch (engineL, engineR)
        {
            case (true, true):
                r.MovePosition(r.Position + SceneObject.Forward * speed * dt);
                break;
            case (true, false):
                r.MoveRotation(EulerAngles.ToQuaternion(SceneObject.EulerAnglesWorld + Vector3.UnitY * rotationSpeed * dt));
                break;
            case (false, true):
                r.MoveRotation(EulerAngles.ToQuaternion(SceneObject.EulerAnglesWorld - Vector3.UnitY * rotationSpeed * dt));
                break;
            default:
                r.velocity = Vector3.Zero;
                r.angularVelocity = Vector3.Zero;
                break;
        }
    }

    private GameManager? FindGameManager() => gameManager ??= Host.FindComponent<GameManager>();

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"Player on '{SceneObject.Path}' needs its {field}.");
}

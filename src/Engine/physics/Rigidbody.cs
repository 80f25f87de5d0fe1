using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// A body the physics moves (see <see cref="PhysicsWorld"/>): placed by the game at the fixed step,
/// and carried along by its velocities, which the game may zero to stop it at once.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Units per second, in world space.</summary>
    public Vector3 velocity;

    /// <summary>Degrees per second about the world's x, y and z axes.</summary>
    public Vector3 angularVelocity;

    public Vector3 Position => SceneObject.Position;

    public Quaternion Rotation => SceneObject.Rotation;

    /// <summary>Moves the body's object to a world position.</summary>
    public void MovePosition(Vector3 target) => SceneObject.Position = target;

    /// <summary>Turns the body's object to a world rotation.</summary>
    public void MoveRotation(Quaternion target) => SceneObject.Rotation = target;

    internal void Integrate(float seconds)
    {
        if (velocity != Vector3.Zero)
        {
            SceneObject.Position += velocity * seconds;
        }
        if (angularVelocity != Vector3.Zero)
        {
            var degrees = angularVelocity.Length() * seconds;
            var axis = Vector3.Normalize(angularVelocity);
            var turn = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
            SceneObject.Rotation = Quaternion.Concatenate(SceneObject.Rotation, turn);
        }
    }

    protected internal override void OnEnabled() => Host.Physics.Add(this);

    protected internal override void OnDisabled() => Host.Physics.Remove(this);
}

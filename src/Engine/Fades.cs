namespace Cinesky.Engine;

/// <summary>
/// Tweens of the values that fade in a scene: an opacity group's alpha, a graphic's colour, a
/// sound's volume, a material's float property and its colour's alpha. Each starts a new tween
/// and cancels none (see <see cref="TweenRunner"/>); the owner's destruction ends it.
/// </summary>
public static class Fades
{
    public static Tween<float> FadeAlpha(this TweenRunner tweens, OpacityGroup group, float alpha, double seconds) =>
        tweens.Float(() => group.alpha, a => group.alpha = a, alpha, seconds, group.SceneObject);

    public static Tween<System.Numerics.Vector4> FadeColor(this TweenRunner tweens, Graphic graphic, Color color, double seconds) =>
        tweens.Vector(() => graphic.color.ToVector4(), v => graphic.color = Color.FromVector4(v), color.ToVector4(), seconds, graphic.SceneObject);

    public static Tween<float> FadeVolume(this TweenRunner tweens, AudioSource source, float volume, double seconds) =>
        tweens.Float(() => source.volume, v => source.volume = v, volume, seconds, source.SceneObject);

    public static Tween<float> FadeFloat(this TweenRunner tweens, Material material, string property, float value, double seconds, SceneObject? owner = null) =>
        tweens.Float(() => material.GetFloat(property), v => material.SetFloat(property, v), value, seconds, owner);

    public static Tween<float> FadeColorAlpha(this TweenRunner tweens, Material material, float alpha, double seconds, SceneObject? owner = null) =>
        tweens.Float(() => material.Color.A, a => material.Color = material.Color with { A = a }, alpha, seconds, owner);
}

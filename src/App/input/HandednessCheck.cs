using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>At start, makes the controller in the user's dominant hand the active pointer.</summary>
public sealed class HandednessCheck : Component
{
    public bool IsLeftie() => Host.Services.Headset.DominantHand == Handedness.Left;

    protected override void OnStarted()
    {
        var listener = GetComponent<InputListener>();
        var leftie = IsLeftie();
        Log.Info("Is Leftie = " + leftie);
        listener?.ChangeActiveToLeft(leftie);
    }
}

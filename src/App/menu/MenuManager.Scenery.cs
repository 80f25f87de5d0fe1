using System.Collections;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

// The sky around the user, the player interface over a paused film, and the background variants.
public sealed partial class MenuManager
{
    /// <summary>Fades to <paramref name="newSky"/> unless it already is the scene's sky.</summary>
    public void ChangeSky(Material? newSky)
    {
        var current = Host.Rendering.Sky;
        if (newSky != current)
        {
            StartRoutine(ChangeSkyFade(current, newSky));
        }
    }

    /// <summary>Fades the old sky to black, swaps the sky, and fades the new one up (to 0.5 for the film sky, else 1).</summary>
    internal IEnumerator ChangeSkyFade(Material? currSky, Material? newSky)
    {
        newSky?.SetFloat(ExposureProperty, 0f);
        var duration = Truncated(fadeDurationBackground);
        if (currSky != null)
        {
            Host.Tweens.FadeFloat(currSky, ExposureProperty, 0f, duration, SceneObject);
        }
        yield return Wait.Seconds(Truncated(fadeDurationBackground));

        if (Truncated(fadeWaitTimeBackground) is > 0 and var pause)
        {
            // A pause of 0 costs no frame: the new sky comes exactly after the fade.
            yield return Wait.Seconds(pause);
        }

        Host.Rendering.Sky = newSky;
        if (newSky != null)
        {
            Host.Tweens.FadeFloat(newSky, ExposureProperty, newSky == SkyVideo ? 0.5f : 1f, duration, SceneObject);
        }
    }

    /// <summary>Pauses the film and shows the player interface two units ahead of the user's head, at the menu's height, facing them.</summary>
    public void ShowPlayerInterfacePause() => ShowPlayerInterface(PlayerMode.Paused);

    /// <summary>The end of the film: the player interface with Restart and Leave film, the time at the duration.</summary>
    public void ShowPlayerInterfaceEnd()
    {
        if (currentPanel == videoPlayerInterface && !videoInterfaceVisible && !handingOver)
        {
            ShowPlayerInterface(PlayerMode.Ended);
        }
    }

    /// <summary>
    /// A film that cannot be played: the player interface names the reason and leads back to the
    /// film's panel, and the menu sky returns. During the hand-over to the film the hand-over
    /// itself shows it at its end.
    /// </summary>
    public void ShowPlayerInterfaceFailed()
    {
        if (currentPanel != videoPlayerInterface || handingOver)
        {
            return;
        }
        ShowPlayerInterface(PlayerMode.Failed);
        StartRoutine(ReturnToMenuSky());
    }

    /// <summary>After a sky change that may still be under way, so the menu sky is the last one set.</summary>
    private IEnumerator ReturnToMenuSky()
    {
        yield return Wait.Seconds(Truncated(fadeDurationBackground) + Truncated(fadeWaitTimeBackground));
        ChangeSky(SkyMenu);
    }

    private void ShowPlayerInterface(PlayerMode mode)
    {
        videoPlayerInterface?.GetComponent<PlayerInterfaceMode>()?.Show(mode, videoManager?.Failure, videoManager?.ResumeFrom ?? 0f);
        disableInput = true;
        if (mainCameraTransform != null && videoPlayerInterface != null)
        {
            var head = mainCameraTransform.Position;
            var ahead = head + mainCameraTransform.Forward * 2f;
            var ui = videoPlayerInterface.SceneObject;
            ui.Position = new Vector3(ahead.X, SceneObject.Position.Y, ahead.Z);
            ui.LookAt(2f * ui.Position - head);
        }
        StartRoutine(ShowPlayerInterfaceFadePause());
    }

    internal IEnumerator ShowPlayerInterfaceFadePause()
    {
        using var hold = HoldButtons();
        if (currentPanel != videoPlayerInterface || videoPlayerInterface == null)
        {
            yield break;
        }
        videoManager?.Pause();
        videoPlayerInterface.Show();
        videoPlayerInterface.SceneObject.SetActive(true);
        FadeMenu(1f, 0.3);
        pointer?.showPointerFade(0.3f);
        FadeSubtitles(0f);
        if (SkyVideo != null)
        {
            Host.Tweens.FadeFloat(SkyVideo, ExposureProperty, 0.1f, 0.3, SceneObject);
        }
        videoFadedOut = true;
        yield return Wait.Seconds(0.4);

        videoInterfaceVisible = true;
        disableInput = false;
    }

    /// <summary>Hides the player interface and resumes the film; the interface's play button calls it.</summary>
    public void HidePlayerInterfacePause()
    {
        disableInput = true;
        StartRoutine(HidePlayerInterfaceFadePause());
    }

    internal IEnumerator HidePlayerInterfaceFadePause()
    {
        using var hold = HoldButtons();
        if (currentPanel != videoPlayerInterface || videoPlayerInterface == null)
        {
            yield break;
        }
        FadeMenu(0f, 0.3);
        pointer?.hidePointerFade(0.3f);
        FadeSubtitles(1f);
        if (SkyVideo != null)
        {
            Host.Tweens.FadeFloat(SkyVideo, ExposureProperty, 0.5f, 0.3, SceneObject);
        }
        videoFadedOut = false;
        yield return Wait.Seconds(0.3);

        videoPlayerInterface.Hide();
        videoPlayerInterface.SceneObject.SetActive(false);
        videoInterfaceVisible = false;
        Log.Info("Video Starting!");
        videoManager?.Play();
        yield return Wait.Seconds(0.35);

        disableInput = false;
    }

    /// <summary>Shows only the background at the dropdown's index; bound to the dropdown's value change.</summary>
    public void BackgroundGrid(Dropdown dropdown)
    {
        foreach (var background in backgrounds)
        {
            background.SetActive(false);
        }
        var index = dropdown.Value;
        if (index < 0 || index >= backgrounds.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(dropdown), index, $"No background {index}; there are {backgrounds.Count}.");
        }
        backgrounds[index].SetActive(true);
        Host.Settings.SetInt(SettingsKeys.Background, index);
    }

    /// <summary>Shows the background chosen before, kept in the settings, and names it in the dropdown.</summary>
    private void RestoreBackground()
    {
        if (!Host.Settings.HasKey(SettingsKeys.Background))
        {
            return;
        }
        var index = Host.Settings.GetInt(SettingsKeys.Background, -1);
        if (index < 0 || index >= backgrounds.Count)
        {
            Log.Warning($"The stored background {index} is not one of the {backgrounds.Count}; the scene's own is shown.");
            return;
        }
        for (var i = 0; i < backgrounds.Count; i++)
        {
            backgrounds[i].SetActive(i == index);
        }
        backgroundChoice?.SetValueWithoutNotify(index);
    }

    private void FadeSubtitles(float alpha)
    {
        if (subtitleCanvas?.GetComponent<OpacityGroup>() is { } group)
        {
            Host.Tweens.FadeAlpha(group, alpha, 0.3);
        }
    }
}

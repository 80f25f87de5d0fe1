/*
 * Builds a tag or a flash object onto a tank of a started game, then fires or damages the tank and
 * reads what is shown. The rich text is parsed back into coloured runs, so text and colours are
 * compared together. Damage takes a life and shows the flash, which time then hides.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

/// <summary>The readout above a tank (name, lives, shells) and the flash of a hit, on the small arena's tanks.</summary>
[Collection(DispatcherQueue.Name)]
public sealed class TankTagTests : IDisposable
{
    private readonly ArenaRig rig = new();

    [Theory]
    [InlineData("English", "Lives ", "   Shells ")]
    [InlineData("German", "Leben ", "   Granaten ")]
    public void The_tag_names_the_tank_and_counts_its_lives_and_shells_in_the_interface_language_facing_the_view(string language, string lives, string shells)
    {
        var texts = rig.Host.Services.Localization();
        texts.LoadSheet(File.ReadAllText(Path.Combine(Repository.Root, "content", "resources", "Localization", "arena.csv")), ',');
        texts.CurrentLanguage = language;
        var view = new SceneObject("View") { Tag = Camera.MainTag, Rotation = EulerAngles.ToQuaternion(47, 0, 0) };
        view.AddComponent<Camera>();
        rig.Host.Add(view);
        var (anna, _) = rig.StartGame();
        var tag = Tag(anna);
        ArenaRig.Place(anna, -9, -9, 180); // aimed off the stage

        anna.FireTankGun();
        anna.Damage();
        rig.Headless.Step();

        Assert.Equal("Anna", tag.nameText!.text);
        // One shot and one hit leave two of three shells and two of three lives. Each spent one
        // stays in the row in LostColor, and the labels have no colour of their own.
        Assert.Equal(
            [(lives, null), ("\u2665\u2665", TankTag.LifeColor), ("\u2665", TankTag.LostColor), (shells, null), ("\u25A0\u25A0", TankTag.ShellColor), ("\u25A0", TankTag.LostColor)],
            RichText.Parse(tag.readout!.text).Select(r => (r.Text, r.Color)).ToArray<(string, Color?)>());
        // For unit quaternions a dot product near 1 means the same orientation, so the tank's
        // heading of 180 degrees must not carry over.
        Assert.True(Quaternion.Dot(view.Rotation, tag.SceneObject.Rotation) > 0.9999f, "the tag faces the view, not the tank's heading");
    }

    [Fact]
    public void A_hit_shows_the_flash_for_a_fifth_of_a_second_and_a_second_hit_keeps_it_that_long_again()
    {
        var (anna, _) = rig.StartGame();
        var flash = new SceneObject("HitFlash", anna.SceneObject);
        flash.SetActive(false);
        anna.hitFlash = flash;

        anna.Damage();
        rig.Headless.AdvanceSeconds(0.1);
        Assert.True(flash.ActiveSelf);
        anna.Damage();
        // Now 0.24 seconds after the first hit, past its 0.2, but only 0.14 after the second. The
        // next advance reaches 0.22 after the second, and the flash is gone.
        rig.Headless.AdvanceSeconds(0.14);
        Assert.True(flash.ActiveSelf, "the first hit's end cut the second flash short");
        rig.Headless.AdvanceSeconds(0.08);

        Assert.False(flash.ActiveSelf);
        Assert.Equal(1, anna.lives);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Creates the labels first, so the TankTag has its tank and both texts when it is attached.
    /// </summary>
    private static TankTag Tag(Player tank)
    {
        var tag = new SceneObject("Tag", tank.SceneObject);
        var name = new SceneObject("Name", tag).AddComponent<Label>();
        var readout = new SceneObject("Readout", tag).AddComponent<RichLabel>();
        return tag.AddComponent(new TankTag { tank = tank, nameText = name, readout = readout });
    }
}

using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// One row of the film folders list: the folder's path as the window shows it (shortened, see
/// <see cref="FolderListing.ShortPath"/>); pointing at the row shows the whole path under the list.
/// </summary>
public sealed class FolderRowView : Component, IPointerEnter
{
    public Label? label;

    /// <summary>The folder as kept in the settings.</summary>
    public string? Folder { get; private set; }

    public void Show(string folder, string shown)
    {
        Folder = folder;
        if (label != null)
        {
            label.text = shown;
        }
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (Folder != null)
        {
            SceneObject.FindInParents<FilmFoldersPanel>()?.ShowPath(Folder);
        }
    }
}

namespace Cinesky.Engine;

/// <summary>
/// A data object kept as a file in the asset folder and shared by every component whose scene
/// field names that file ({"asset": "Input/TriggerRight.json"}), so its state lasts for the whole
/// run. The file holds the asset's fields as a JSON object.
/// </summary>
public abstract class DataAsset;

namespace Vellmar.Game;

/// <summary>
/// The player's settings record. So far it holds what the language choice and the cursors read; the settings
/// menu itself comes with the popups and settings screens.
/// </summary>
public sealed class SettingsScript
{
    /// <summary>The settings record; saved with the others under the key "settings".</summary>
    public sealed class Save
    {
        /// <summary>1 chooses the custom cursors, any other value the system cursor.</summary>
        public int cursorSelected;
        /// <summary>Name of the chosen language as the localisation reports it; empty until one is chosen.</summary>
        public string language = "";
        /// <summary>Whether the player accepted the legal documents; saved with the account's progress.</summary>
        public bool agreedToPolicies;
    }

    public Save save = new();

    /// <summary>Whether this platform may show custom cursors; the browser check sets it at start.</summary>
    public bool allowCursorChange;

    /// <summary>Creates the fresh record.</summary>
    public void Initialize()
    {
        save = new Save();
    }
}

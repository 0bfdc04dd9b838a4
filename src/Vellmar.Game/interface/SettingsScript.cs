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
        public int noUse = 123;
        /// <summary>0: a fixed batch tops the count up to its next multiple; 1: it buys exactly the batch.</summary>
        public int buyMode;
        /// <summary>Figure on every business row: 0 profit per cycle, 1 money per second, 2 profit percentage.</summary>
        public int businessBarState;
        /// <summary>0 shows the cycle time on every business row, 1 hides it.</summary>
        public int businessTimeState;
        /// <summary>0 shows the money-per-second counters, 1 hides them (as in a fresh game).</summary>
        public int mpsCounterState = 1;
        /// <summary>0 suffix names, 1 scientific, 2 engineering.</summary>
        public int numberNotation;
        /// <summary>The build's version number, rewritten at every load.</summary>
        public int lastVersionPlayed;
        /// <summary>1 chooses the custom cursors, any other value the system cursor.</summary>
        public int cursorSelected;
        public string browser = "";
        public string windows = "";
        public string mac = "";
        /// <summary>Whether the player accepted the legal documents; saved with the account's progress.</summary>
        public bool agreedToPolicies;
        /// <summary>Name of the chosen language as the localisation reports it; empty until one is chosen.</summary>
        public string language = "";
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

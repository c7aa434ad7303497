namespace Isola.Game;

public enum Language { IT = 0, EN = 1 }

/// <summary>The fixed interface texts.</summary>
public enum TranslationType
{
    NewGame = 0, Continue = 1, Credits = 2, IslandGeneration = 3, LifeFormsCreation = 4, ImportantThingsDefinition = 5,
    FinishingTouches = 6, IslandLoading = 7, UnitsLoading = 8, Pause = 9, Resume = 10, SaveAndExit = 11, Saving = 12,
    Audio = 13, MusicVolume = 14, SfxVolume = 15, DevelopedBy = 16, BackgroundImage = 17, Sounds = 18, ThanksTo = 19,
    Backer01 = 20, Backer02, Backer03, Backer04, Backer05, Backer06, Backer07, Backer08, Backer09, Backer10,
    Backer11, Backer12, Backer13, Backer14, Backer15, Backer16, Backer17, Backer18, Backer19, Backer20 = 39,
    ZeroFreeVillagerSeat = 40, NotValidHouse = 41, TooFarAway = 42, InsufficientResources = 43,
    /// <summary>Shown in the menu when the saved game cannot be read; {0} is the part that could not be.</summary>
    DamagedSave = 44,
    /// <summary>The tooltip of the button that brings the view back to the campfire.</summary>
    CenterVillage = 45,
    Settings = 46, Quit = 47, Display = 48, Fullscreen = 49, Windowed = 50, InterfaceScale = 51, Auto = 52, Language = 53,
    /// <summary>The credits' heading and list of the libraries the game is built on, with their licences.</summary>
    Libraries = 54, LibrariesList = 55,
    /// <summary>Asked before a new game replaces a saved one.</summary>
    NewGameOverSave = 56, Cancel = 57,
    /// <summary>The refusal of a farm area drawn smaller than the minimum.</summary>
    FarmTooSmall = 58,
    /// <summary>The tooltip of the top bar's game speed button.</summary>
    GameSpeed = 59,
    /// <summary>The tooltip of the minimap.</summary>
    Minimap = 60,
    /// <summary>The settings' frame rate and edge scrolling rows.</summary>
    FrameRate = 61, EdgeScroll = 62, Unlimited = 63, On = 64, Off = 65,
    /// <summary>"The game could not be saved: {0}", with one of the reasons below.</summary>
    SaveFailed = 66,
    SaveFailedDiskFull = 67,
    SaveFailedNoAccess = 68,
    SaveFailedInUse = 69,
    SaveFailedOther = 70,
}

/// <summary>One text in one language.</summary>
public sealed class Translation
{
    public Language language;
    public string text = "";
}

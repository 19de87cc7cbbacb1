namespace Tallowick.Game.Screens;

/// <summary>Where a row sits in its list, which picks its background's rounded corners.</summary>
public enum ListPosition { first = 0, middle = 1, last = 2, sole = 3 }

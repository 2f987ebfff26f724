namespace Game;

/// <summary>A notice that a set of data was reloaded, without arguments.</summary>
public delegate void DataLoadedEventHandler();

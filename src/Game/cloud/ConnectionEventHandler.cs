namespace Game;

/// <summary>A notice about the internet connection, without arguments.</summary>
public delegate void ConnectionEventHandler();

namespace Game;

/// <summary>A notice that a downloaded event list was reloaded, telling whether its content changed.</summary>
public delegate void EventsLoadedEventHandler(bool data_changed);

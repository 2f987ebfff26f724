namespace Game;

/// <summary>Gives the campaign order index of the mission part that an encoded mission id names (-1 for none).</summary>
public delegate int GetMissionsIxHandler(int _encoded_mission_id);

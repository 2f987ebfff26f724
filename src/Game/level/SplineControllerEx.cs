using Engine;

namespace Game;

/// <summary>The path controller on enemies, set pieces and the level camera's rig.</summary>
public class SplineControllerEx : Behaviour
{
    private Spline? m_spline_parent;
    private Vector3 m_pos_offset;
    private float m_time_offset;

    /// <summary>The spline of the current spline start, or none.</summary>
    public Spline? SplineParent => m_spline_parent;

    /// <summary>Resets the motion tracking before a clip is played on the controller's object.</summary>
    public virtual void StartAnimation()
    {
    }

    /// <summary>Starts following a spline from a time on it and tells the object's components ("OnSplineStart").</summary>
    public virtual void StartSplineEx(Spline _spline, Vector3 _pos_offset, float _time_offset)
    {
        m_spline_parent = _spline;
        m_pos_offset = _pos_offset;
        m_time_offset = _time_offset;
        SceneObject.SendMessage("OnSplineStart");
    }
}

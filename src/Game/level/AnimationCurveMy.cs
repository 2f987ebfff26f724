using Engine;

namespace Game;

/// <summary>A curve over a running time that is kept in the encrypted device store under its own name.</summary>
public sealed class AnimationCurveMy
{
    public string param_name = "<NoName>";
    public AnimationCurve anim_curve = AnimationCurve.Linear(0f, 1f, 60f, 2f);
    /// <summary>Times given to <see cref="Evaluate(float)"/> are seconds read on a curve of minutes.</summary>
    public bool time_in_minutes;
    public float m_time;

    public void UpdateMy() => m_time += Time.DeltaTime;

    public void SaveState() => SecurePrefs.SetFloat(param_name, m_time);

    public void LoadState() => m_time = SecurePrefs.GetFloat(param_name, 0f);

    public float Evaluate() => anim_curve.Evaluate(m_time);

    public float Evaluate(float _time) => anim_curve.Evaluate(time_in_minutes ? _time / 60f : _time);
}

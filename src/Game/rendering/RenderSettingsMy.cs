using Engine;

namespace Game;

/// <summary>The scene's look: render settings by quality.</summary>
public class RenderSettingsMy : Behaviour
{
    /// <summary>The camera that renders the level's cloud layer; the level-part seek moves it along z.</summary>
    public Camera? camera_cloud;

    public static RenderSettingsMy? s_instance;

    /// <summary>The quality record the scene renders with; none until the quality manager hands one over.</summary>
    public QualityInfo? m_quality;

    /// <summary>How many quality records the scene has been handed.</summary>
    public int m_quality_updates;

    protected override void Awake() => s_instance = this;

    /// <summary>Keeps the record as the scene's quality.</summary>
    public virtual void UpdateByQuality(QualityInfo _quality)
    {
        m_quality = _quality;
        m_quality_updates++;
    }

    /// <summary>Forgets the scene's render settings.</summary>
    public static void ClearStaticData(bool _level_reload) => s_instance = null;
}

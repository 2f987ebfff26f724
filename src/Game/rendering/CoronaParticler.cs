using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Draws every light corona of a level as one particle of the own legacy emitter; lamps register and
/// remove their coronas, and the particles are rebuilt only then, never per frame.
/// </summary>
public class CoronaParticler : Behaviour
{
    public const int c_max_coronas = 100;

    public Color[] corona_colors = [];
    public float[] corona_sizes = [];

    private CoronaData[] m_corona_data = [];
    private int m_corona_cnt;
    private Particle[] m_particles = [];
    private ParticleEmitter? m_particle_emitter;
    private Transform? m_particle_transform;
    private ParticleRenderer? m_particle_renderer;

    public static CoronaParticler? s_instance;

    protected override void Awake()
    {
        s_instance = this;
        m_particle_emitter = GetComponent<ParticleEmitter>();
        m_particle_transform = Transform;
        m_particle_renderer = GetComponent<ParticleRenderer>();
        m_corona_data = new CoronaData[c_max_coronas];
        for (int i = 0; i < c_max_coronas; i++)
            m_corona_data[i] = new CoronaData();
        m_particles = new Particle[c_max_coronas];
        m_corona_cnt = 0;
    }

    /// <summary>Registers the corona of a lamp, glowing midway between its renderer's centre and the lamp; ignored when the table is full.</summary>
    public void AddCorona(Transform _transform, Renderer _renderer, int _type)
    {
        if (m_corona_cnt >= c_max_coronas)
            return;
        // Checked before the slot is taken, so the count and the emitter never disagree.
        // A scene may leave a table unset: it holds no types then.
        int colours = corona_colors?.Length ?? 0;
        int sizes = corona_sizes?.Length ?? 0;
        if (_type < 0 || _type >= colours || _type >= sizes)
        {
            Log.Error("Corona of '" + _transform.SceneObject.Name + "' has type " + _type.ToString(CultureInfo.InvariantCulture)
                + " outside the corona tables (" + colours.ToString(CultureInfo.InvariantCulture) + " colours, "
                + sizes.ToString(CultureInfo.InvariantCulture) + " sizes); the lamp has no corona.");
            return;
        }
        var slot = m_corona_data[m_corona_cnt];
        slot.m_transform = _transform;
        slot.m_type = _type;
        slot.m_position = (_renderer.Bounds.center + _transform.Position) * 0.5f;
        m_corona_cnt++;
        PrepareParticles();
        m_particle_emitter?.SetParticles(m_particles, m_corona_cnt);
    }

    /// <summary>Removes the corona of a lamp; the last corona takes its slot. A lamp without one is ignored.</summary>
    public void RemoveCorona(Transform _transform)
    {
        int found = -1;
        for (int i = 0; i < m_corona_cnt; i++)
        {
            if (ReferenceEquals(m_corona_data[i].m_transform, _transform))
            {
                found = i;
                break;
            }
        }
        if (found < 0)
            return;
        m_corona_cnt--;
        var last = m_corona_data[m_corona_cnt];
        if (found != m_corona_cnt)
        {
            var slot = m_corona_data[found];
            slot.m_transform = last.m_transform;
            slot.m_type = last.m_type;
            slot.m_position = last.m_position;
        }
        last.m_transform = null;
        PrepareParticles();
        if (m_corona_cnt > 0)
            m_particle_emitter?.SetParticles(m_particles, m_corona_cnt);
    }

    /// <summary>Empties the emitter and builds one particle per corona; the caller writes them back.</summary>
    private void PrepareParticles()
    {
        var emitter = m_particle_emitter;
        if (!emitter)
            return;
        emitter!.ClearParticles();
        bool world = emitter.UseWorldSpace;
        for (int i = 0; i < m_corona_cnt; i++)
        {
            var data = m_corona_data[i];
            int type = data.m_type;
            m_particles[i] = new Particle
            {
                Position = world ? data.m_position : m_particle_transform!.InverseTransformPoint(data.m_position),
                Energy = 0.5f,
                StartEnergy = 0.5f,
                Size = corona_sizes[type],
                Color = corona_colors[type],
            };
        }
    }

    /// <summary>Forgets the scene's particler.</summary>
    public static void ClearStaticData() => s_instance = null;
}

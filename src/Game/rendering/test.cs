using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// A development harness for hit look-ups and decal placement: it logs the lightmap coordinate
/// under the mouse on its own collider, and tries out placing a decal on a surface or at its edge.
/// Nothing in the game uses it.
/// </summary>
public class test : Behaviour
{
    public SceneObject? decal;
    public SceneObject? decal2;
    public SceneObject? decal3;

    /// <summary>How far the decal trial probes along the surface.</summary>
    private const float ProbeDistance = 10f;

    private Collider? m_collider;

    protected override void Start() => m_collider = GetComponent<Collider>();

    protected override void Update()
    {
        var cam = Camera.Main;
        if (!cam)
        {
            Log.Info("KOKOKOKOKO");
            return;
        }
        if (!m_collider)
            return;
        var ray = cam!.ScreenPointToRay(Input.MousePosition);
        if (m_collider!.Raycast(ray, out var hit, 1000f))
        {
            var uv = hit.TextureCoord2;
            Log.Info("u: " + uv.x.ToString(CultureInfo.InvariantCulture) + " v: " + uv.y.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Tries the impact-decal placement: probes the surface four ways from the hit along its tangent
    /// frame; where the surface ends or bends it casts back towards the hit to find the edge. On the
    /// right mouse button it places <see cref="decal"/> when all four probes lie on the surface, else
    /// <see cref="decal2"/> when the first two do, else <see cref="decal3"/> at the edge found.
    /// </summary>
    public void DecalCast(RaycastHit _raycast_hit)
    {
        var collider = _raycast_hit.Collider;
        if (collider is null)
            return;
        var n = _raycast_hit.Normal;
        var p = _raycast_hit.Point;
        var tangent = Vector3.Cross(n, Vector3.Dot(n, Vector3.up) > 0.9f ? -Vector3.right : Vector3.up).normalized;
        var bitangent = Vector3.Cross(n, tangent);
        Span<Vector3> dirs = [tangent, -tangent, bitangent, -bitangent];
        int on_surface = 0;
        bool first_two = true;
        var edge = p;
        bool edge_found = false;
        for (int i = 0; i < dirs.Length; i++)
        {
            var probe = p + dirs[i] * ProbeDistance;
            bool on = collider.Raycast(new Ray(probe + n * ProbeDistance, -n), out var back, 2f * ProbeDistance)
                && Vector3.Dot(back.Normal, n) > 0.9f;
            Debug.DrawLine(p, probe, on ? Color.green : Color.red);
            if (on)
            {
                on_surface++;
                continue;
            }
            if (i < 2)
                first_two = false;
            // Off the surface (or round a bend): come back towards the hit, just under the surface's
            // plane, to find where it ends.
            if (!edge_found && collider.Raycast(new Ray(probe - n * 0.01f, -dirs[i]), out var rim, ProbeDistance))
            {
                edge = rim.Point;
                edge_found = true;
                Debug.DrawLine(probe, edge, Color.yellow);
            }
        }
        if (!Input.GetMouseButton(1))
            return;
        if (on_surface == dirs.Length)
            Place(decal, p, n);
        else if (first_two)
            Place(decal2, p, n);
        else
            Place(decal3, edge, n);
    }

    private static void Place(SceneObject? target, Vector3 position, Vector3 normal)
    {
        if (!target)
            return;
        target!.Transform.Position = position;
        target.Transform.Up = normal;
    }
}

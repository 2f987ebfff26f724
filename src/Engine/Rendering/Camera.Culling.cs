using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

public sealed partial class Camera
{
    // The six view planes of the latest render and the matrices they came from, bit for bit: a camera
    // that has not moved or changed its lens culls with the same planes as in the frame before.
    private ViewPlaneSet m_viewPlanes;
    private Matrix4x4 m_viewPlanesProjection;
    private Matrix4x4 m_viewPlanesView;
    private bool m_hasViewPlanes;

    /// <summary>
    /// The view planes of <paramref name="projection"/> × <paramref name="view"/> into
    /// <paramref name="planes"/> (six long), as <see cref="GeometryUtility.CalculateFrustumPlanes(Matrix4x4, Span{Plane})"/>
    /// makes them; worked out again only when either matrix changed.
    /// </summary>
    internal void ViewPlanes(in Matrix4x4 projection, in Matrix4x4 view, Span<Plane> planes)
    {
        if (!m_hasViewPlanes || !SameBits(projection, m_viewPlanesProjection) || !SameBits(view, m_viewPlanesView))
        {
            GeometryUtility.CalculateFrustumPlanes(projection * view, m_viewPlanes);
            m_viewPlanesProjection = projection;
            m_viewPlanesView = view;
            m_hasViewPlanes = true;
        }
        ((ReadOnlySpan<Plane>)m_viewPlanes).CopyTo(planes);
    }

    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    [InlineArray(6)]
    private struct ViewPlaneSet
    {
        private Plane m_first;
    }
}

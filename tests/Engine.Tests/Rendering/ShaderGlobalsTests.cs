/*
 * Checks that shader globals written through a property id are read back under the property's
 * name, and that writing them over and over allocates nothing. Ids are looked up once, a local
 * function writes one global of each kind, and the values are then read by name.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class ShaderGlobalsTests : HostTest
{
    [Fact]
    public void A_property_id_writes_the_global_of_its_name_without_allocating()
    {
        int cloud = Shader.PropertyToID("_CloudProjectionMatrix");
        int tint = Shader.PropertyToID("_CloudShadowColorGlogal");
        Assert.Equal(cloud, Shader.PropertyToID("_CloudProjectionMatrix"));
        Assert.NotEqual(cloud, tint);
        var m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.identity, Vector3.one * 2f);
        var tex = new Texture2D("clouds", 2, 2);
        int tex_id = Shader.PropertyToID("_CloudTex");
        int fog = Shader.PropertyToID("_FogHeightGlobal");
        int axis = Shader.PropertyToID("_VekCameraRight");

        void Write()
        {
            Shader.SetGlobalMatrix(cloud, m);
            Shader.SetGlobalColor(tint, Color.white);
            Shader.SetGlobalTexture(tex_id, tex);
            Shader.SetGlobalFloat(fog, 4f);
            Shader.SetGlobalVector(axis, new Vector4(1f, 0f, 0f, 0f));
        }
        // The first round runs before measuring, so storage made on a first write is not counted
        // against the hundred rounds after it.
        Write();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Write();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // Reading by name what was written by id shows that both lead to the same global.
        Assert.Equal(m, Shader.GetGlobalMatrix("_CloudProjectionMatrix"));
        Assert.Equal(Color.white, Shader.GetGlobalColor("_CloudShadowColorGlogal"));
        Assert.Same(tex, Shader.GetGlobalTexture("_CloudTex"));
        Assert.Equal(4f, Shader.GetGlobalFloat("_FogHeightGlobal"));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), Shader.GetGlobalVector("_VekCameraRight"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shader.SetGlobalFloat(-1, 0f));
    }
}

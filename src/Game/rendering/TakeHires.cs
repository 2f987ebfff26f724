using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Saves a high-resolution picture of its camera's view as "SavedScreen.png" beside the game's data
/// folder when the space key goes down: the camera draws that frame into a texture of <see cref="res"/>
/// pixels across, which is read back and written at the end of the frame.
/// </summary>
public class TakeHires : Behaviour
{
    /// <summary>The tallest picture taken, for portrait cameras.</summary>
    private const int MaxHeight = 4096;

    /// <summary>Colour texture of the last shot.</summary>
    [NotCloned] public Texture2D? ScreenShot;

    /// <summary>Render texture of the last shot.</summary>
    [NotCloned] public RenderTexture? rt;

    /// <summary>Picture width in pixels.</summary>
    public int res = 4096;

    /// <summary>Picture height in pixels, recomputed for every shot from the camera's aspect.</summary>
    public int m_res_h = 4096;

    /// <summary>Where the picture goes: the data folder's parent.</summary>
    public static string SavedScreenPath => Application.PersistentDataPath + "/../SavedScreen.png";

    protected override void Update()
    {
        if (!Input.GetKeyDown("space"))
            return;
        var cam = GetComponent<Camera>();
        if (!cam)
        {
            Log.Error("TakeHires on '" + SceneObject.Name + "': no camera to take the picture with.");
            return;
        }
        float aspect = cam!.Aspect;
        // A camera without a width to height gives no picture height: no shot rather than a division by 0.
        if (!(aspect > 0f))
        {
            Log.Warning("TakeHires on '" + SceneObject.Name + "': the camera's aspect is "
                + aspect.ToString(CultureInfo.InvariantCulture) + "; no picture taken.");
            return;
        }
        m_res_h = Math.Min(MaxHeight, (int)(res / aspect));
        // A full-size shot holds tens of megabytes: the last one's textures go before new ones are made.
        ReleaseShot();
        rt = new RenderTexture(res, m_res_h, 16, RenderTextureFormat.RGB565) { Name = "TakeHires", DontSave = true };
        ScreenShot = new Texture2D(res, m_res_h, TextureFormat.RGB24, false) { Name = "SavedScreen" };
        cam.TargetTexture = rt;
        StartRoutine("take");
    }

    /// <summary>After this frame's rendering: reads the shot back, writes the file, and gives the camera back to the screen.</summary>
    public IEnumerator take()
    {
        yield return WaitEndOfFrame.Instance;
        try
        {
            if (rt && ScreenShot)
            {
                RenderTexture.Active = rt;
                ScreenShot!.ReadPixels(new Rect(0f, 0f, res, m_res_h), 0, 0);
                ScreenShot.Apply();
                Write(ScreenShot.EncodeToPNG());
            }
        }
        finally
        {
            // Also when the file could not be written: the camera must not keep drawing into the shot.
            RenderTexture.Active = null;
            var cam = GetComponent<Camera>();
            if (cam)
                cam!.TargetTexture = null;
        }
    }

    protected override void OnDisable()
    {
        var cam = GetComponent<Camera>();
        if (cam && rt is not null && ReferenceEquals(cam!.TargetTexture, rt))
            cam.TargetTexture = null;
        ReleaseShot();
    }

    private static void Write(byte[]? png)
    {
        string file = SavedScreenPath;
        if (png is null || png.Length == 0)
        {
            Log.Error("TakeHires: the picture could not be encoded; " + file + " not written.");
            return;
        }
        try
        {
            // Written beside the file first, so a cut write never leaves half a picture under the real name.
            string temp = file + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("TakeHires: " + file + " not written: " + e.Message);
        }
    }

    private void ReleaseShot()
    {
        if (rt)
        {
            rt!.Release();
            DestroyImmediate(rt);
        }
        if (ScreenShot)
            DestroyImmediate(ScreenShot);
        rt = null;
        ScreenShot = null;
    }
}

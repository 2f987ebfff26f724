/*
 * Checks the fitting of a light's shadow camera to a slice of the viewer's frustum. A slice is
 * first wrapped in a bounding sphere, and FitToLight then places an orthographic camera around
 * that sphere, with a CascadeTemporalData carrying the size from one fit to the next.
 * FrustumBoundingSpheres computes two slices that share a near distance in one call, optionally
 * helped by a ShadowFitGuess, and must agree bit for bit with FrustumBoundingSphere called for
 * each. Further tests hold the fit to zero allocations and to a recorded flight, so even a change
 * in the order of float operations can fail here.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class ShadowCameraFitTests : HostTest
{
    /// <summary>
    /// Each row pairs a viewer with a light. The second row has the light looking straight down,
    /// the third an orthographic viewer, and the fourth a level viewer under a low light.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Views => new()
    {
        // eye pitch, eye yaw, eye orthographic, light pitch, light yaw
        { 60f, 0f, false, 50f, -30f },
        { 20f, 45f, false, 90f, 0f },
        { 60f, 0f, true, 30f, 120f },
        { 0f, 0f, false, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void FittedLightCameraHoldsTheWholeViewSlice(float eyePitch, float eyeYaw, bool eyeOrthographic, float lightPitch, float lightYaw)
    {
        var eye = new SceneObject("eye").AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 20f;
            c.Orthographic = eyeOrthographic;
            c.OrthographicSize = 40f;
        });
        eye.Transform.SetPositionAndRotation(new Vector3(3f, 130f, 500f), Quaternion.Euler(eyePitch, eyeYaw, 0f));
        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        light.Transform.Rotation = Quaternion.Euler(lightPitch, lightYaw, 0f);
        // Starts with a far plane of 10, far too near for a slice 180 deep, so the depth check
        // below passes only if the fit sets the clip planes itself.
        var shadow = new SceneObject("shadow").AddComponent<Camera>(c => c.FarClipPlane = 10f);
        var temporal = new CascadeTemporalData();

        var sphere = ShadowCameraFit.FrustumBoundingSphere(eye, 20f, 200f, 0f, 0.01f, 20);
        ShadowCameraFit.FitToLight(shadow, light, sphere, 0f, 0f, 2048, temporal);

        Assert.True(shadow.Orthographic);
        // The shadow camera must look exactly along the light; only its position and size follow
        // the viewer.
        Assert.Equal(light.Direction, shadow.Transform.Forward);
        Assert.True(temporal.HasFit);
        for (int i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: bit 0 the side, bit 1 the height, bit 2 the near or
            // far face. For i = 5 that is x 1, y 0 at distance 200, and the eight values cover the
            // whole slice.
            var corner = eye.ViewportToWorldPoint(new Vector3(i & 1, (i >> 1) & 1, (i & 4) == 0 ? 20f : 200f));
            // The small allowance covers float rounding, as a corner that defines the sphere lies
            // right on its surface.
            Assert.True((corner - sphere.Center).magnitude <= sphere.Radius + 1e-3f);
            var p = shadow.WorldToViewportPoint(corner);
            Assert.InRange(p.x, 0f, 1f);
            Assert.InRange(p.y, 0f, 1f);
            // The z of a viewport point is a distance from the camera in world units, so it is
            // held against the clip planes and not against 0 and 1.
            Assert.InRange(p.z, shadow.NearClipPlane, shadow.FarClipPlane);
        }
    }

    [Fact]
    public void SphereIsNoLargerThanTheSliceNeedsAndTheFitSnapsToTexels()
    {
        var eye = new SceneObject("eye").AddComponent<Camera>(c => c.NearClipPlane = 1f);
        var sphere = ShadowCameraFit.FrustumBoundingSphere(eye, 1f, 100f);
        // The far corners alone need half the far face's diagonal; the near corners barely add to it.
        var farCorner = eye.ViewportToWorldPoint(new Vector3(1f, 1f, 100f));
        var farCentre = eye.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 100f));
        // The upper bound is the sphere centred on the eye that reaches the far corners. It would
        // hold the whole slice as well, so a good fit may not be larger.
        Assert.InRange(sphere.Radius, (farCorner - farCentre).magnitude, (farCorner - eye.Transform.Position).magnitude);

        // The light is left unrotated, so the shadow camera's axes are those of the world and the
        // x and y of its position can be held directly against the texel grid.
        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        var shadow = new SceneObject("shadow").AddComponent<Camera>();
        var temporal = new CascadeTemporalData();
        ShadowCameraFit.FitToLight(shadow, light, sphere, 0f, 0f, 256, temporal);
        // The width of the square view divided by the map's 256 texels: a radius of 64 would give
        // 128 / 256 = 0.5.
        float texel = 2f * temporal.Radius / 256f;
        var p = shadow.Transform.Position;
        // The IEEE remainder measures from the nearest multiple, so a position a hair below a grid
        // line gives almost 0. The % operator would give almost a whole texel there.
        Assert.Equal(0f, MathF.IEEERemainder(p.x, texel), 3);
        Assert.Equal(0f, MathF.IEEERemainder(p.y, texel), 3);

        // A slightly smaller view keeps the last size; a much smaller one takes its own.
        float size = shadow.OrthographicSize;
        // The size is kept through the temporal data, which has to be the same object in all three
        // fits. The comparison is exact, since even a tiny change of size would change the texel
        // size and make shadow edges crawl.
        ShadowCameraFit.FitToLight(shadow, light, sphere with { Radius = sphere.Radius * 0.995f }, 0f, 0f, 256, temporal);
        Assert.Equal(size, shadow.OrthographicSize);
        // Half the radius is too far from the kept size to reuse it. The bound of 0.6 leaves some
        // room above the exact half.
        ShadowCameraFit.FitToLight(shadow, light, sphere with { Radius = sphere.Radius * 0.5f }, 0f, 0f, 256, temporal);
        Assert.True(shadow.OrthographicSize < size * 0.6f);
    }

    /// <summary>
    /// Besides ordinary views, the rows hold a wide one whose far face has a half diagonal of 520
    /// at a distance of 200, a narrow upright one, an orthographic one, and one whose near and far
    /// are equal, so that the slice has no depth. In the last row the second slice runs from 4 to
    /// 10.
    /// </summary>
    public static TheoryData<float, float, bool, float, float, float> EyesForBothSlices => new()
    {
        // field of view, aspect, orthographic, near, far, second far
        { 60f, 1.78f, false, 0.3f, 200f, 100f },
        // So wide that the far face holds the sphere: the search ends where its answers barely differ.
        { 90f, 2.4f, false, 0.3f, 200f, 100f },
        { 38f, 0.56f, false, 20f, 100f, 50f },
        { 60f, 1.5f, true, 0.3f, 200f, 100f },
        { 60f, 1.78f, false, 5f, 5f, 5f },
        // A second slice ending before the near plane is turned round, as one slice is.
        { 60f, 1.78f, false, 10f, 200f, 4f },
    };

    /// <summary>
    /// The single-slice method serves as the measure. For each eye and each of 200 poses the double
    /// method is called without a guess, with a carried guess and with a wrong one, and all three
    /// must return the same bits. A guess may change the way to the answer, but not the answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(EyesForBothSlices))]
    public void BothSlicesAtOnceFitAsEachAloneBitForBit(float fieldOfView, float aspect, bool orthographic, float near, float far, float secondFar)
    {
        var eye = new SceneObject("eye").AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.Aspect = aspect;
            c.Orthographic = orthographic;
            c.OrthographicSize = 40f;
            c.NearClipPlane = near;
        });
        var rig = new SceneObject("rig");
        rig.Transform.Rotation = Quaternion.Euler(0f, 15f, 0f);
        // The eye keeps its local pose under a turned and moving parent, so its world matrix is a
        // product of two transforms and carries the rounding that comes with that.
        eye.Transform.SetParent(rig.Transform, false);
        // A guess carried from frame to frame, as the level keeps it, and guesses that are wrong.
        var carried = new ShadowFitGuess();
        // Guesses at the ends of the slices, one that is not a number paired with a negative one,
        // and one pair at half and at twice the far distance.
        ShadowFitGuess[] wrong = [Guess(near, near), Guess(far, secondFar), Guess(float.NaN, -1f), Guess(far * 0.5f, far * 2f)];
        for (int frame = 0; frame < 200; frame++)
        {
            float t = frame / 199f;
            // The sines run at different rates, so position, pitch, yaw and roll do not repeat
            // together and the frames give many different roundings.
            rig.Transform.Position = new Vector3(MathF.Sin(t * 7f) * 40f, 100f + t * 30f, frame * 3.7f);
            eye.Transform.LocalRotation = Quaternion.Euler(40f + MathF.Sin(t * 11f) * 25f, MathF.Cos(t * 6f) * 30f, MathF.Sin(t * 4f) * 10f);
            var expectedFirst = Bits(ShadowCameraFit.FrustumBoundingSphere(eye, near, far, 0.5f, 0.01f, 20));
            var expectedSecond = Bits(ShadowCameraFit.FrustumBoundingSphere(eye, near, secondFar, 0.5f, 0.01f, 20));
            ShadowCameraFit.FrustumBoundingSpheres(eye, near, far, secondFar, out var first, out var second, 0.5f, 0.01f, 20);
            Assert.Equal(expectedFirst, Bits(first));
            Assert.Equal(expectedSecond, Bits(second));
            // Passed by reference, so what one frame leaves in the guess is where the next one
            // starts.
            ShadowCameraFit.FrustumBoundingSpheres(eye, near, far, secondFar, out first, out second, ref carried, 0.5f, 0.01f, 20);
            Assert.Equal(expectedFirst, Bits(first));
            Assert.Equal(expectedSecond, Bits(second));
            // Takes the wrong guesses in turn: frame 5 uses the one at 5 % 4 = 1, and over 200
            // frames each gets 50 poses.
            var guess = wrong[frame % wrong.Length];
            ShadowCameraFit.FrustumBoundingSpheres(eye, near, far, secondFar, out first, out second, ref guess, 0.5f, 0.01f, 20);
            Assert.Equal(expectedFirst, Bits(first));
            Assert.Equal(expectedSecond, Bits(second));
        }

        // The lower four lanes hold the guess for the first slice and the upper four that for the
        // second, so Guess(200, 100) gives four times 200 and then four times 100.
        static ShadowFitGuess Guess(float first, float second) => new()
        {
            m_along = System.Runtime.Intrinsics.Vector256.Create(System.Runtime.Intrinsics.Vector128.Create(first), System.Runtime.Intrinsics.Vector128.Create(second)),
            m_has = true,
        };

        // Comparing bits is stricter than comparing floats: 0 and -0 count as different, and a
        // difference in the last digit is not forgiven.
        static (uint, uint, uint, uint) Bits(BoundingSphere s) => (BitConverter.SingleToUInt32Bits(s.Center.x),
            BitConverter.SingleToUInt32Bits(s.Center.y), BitConverter.SingleToUInt32Bits(s.Center.z), BitConverter.SingleToUInt32Bits(s.Radius));
    }

    /// <summary>
    /// The first row spoils the eye's position and so both slices. The second makes only the first
    /// slice endless, while the other still ends at 100 and must not be disturbed by its neighbour.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 200f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void BothSlicesOfAViewThatIsNotFiniteFitAsEachAlone(float x, float far)
    {
        var eye = new SceneObject("eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(x, 0f, 0f);
        ShadowCameraFit.FrustumBoundingSpheres(eye, 0.3f, far, 100f, out var first, out var second);
        Assert.Equal(ShadowCameraFit.FrustumBoundingSphere(eye, 0.3f, far), first);
        Assert.Equal(ShadowCameraFit.FrustumBoundingSphere(eye, 0.3f, 100f), second);
    }

    [Fact]
    public void FittingEveryFrameAllocatesNothing()
    {
        var eye = new SceneObject("eye").AddComponent<Camera>();
        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        var shadow = new SceneObject("shadow").AddComponent<Camera>();
        var temporal = new CascadeTemporalData();
        // One fit, and below it one call for both slices, run before the measurement, so that work
        // done only the first time is not counted.
        ShadowCameraFit.FitToLight(shadow, light, ShadowCameraFit.FrustumBoundingSphere(eye, 0.3f, 200f), 0f, 0f, 2048, temporal);

        var guess = new ShadowFitGuess();
        ShadowCameraFit.FrustumBoundingSpheres(eye, 0.3f, 200f, 100f, out _, out _, ref guess);
        int step = 0;
        Assert.Equal(0, Allocations.Of(() =>
        {
            // Moves the eye on each call, through z 0 to 99 and round again, so the fits are
            // measured on changing poses and not on a repeated one.
            eye.Transform.Position = new Vector3(0f, 0f, step++ % 100);
            ShadowCameraFit.FitToLight(shadow, light, ShadowCameraFit.FrustumBoundingSphere(eye, 0.3f, 200f), 0f, 0f, 2048, temporal);
            ShadowCameraFit.FrustumBoundingSpheres(eye, 0.3f, 200f, 100f, out _, out var second, ref guess);
            // Fits the smaller second slice with the same camera and temporal data, so the size
            // changes back and forth within the measured code too.
            ShadowCameraFit.FitToLight(shadow, light, second, 0f, 0f, 2048, temporal);
        }));
    }

    // The fits of a recorded level-camera flight (moving, turning, zooming, its screen share and its
    // clip planes changing on the way), as the fitting gave them before its matrices were kept from
    // one fit to the next: the bits of each sphere and each fitted light camera, so that keeping them
    // can never move a shadow.
    private const string RecordedFlightFits =
        "41e223c93ffb9900429b5419430fcc154295433d42e0f3a4c0266860430ff008 416277a5427396da421b8db2428fb75742158d0042e86fb8bfa8fac0428fdb45 " +
        "41f16e36be9e550042aabcef430f13fb4298bd5842db3b1540afbf70430f37c0 41882556426fab6f4243f315428eff4e4220763442e5f8b5410ffbd8428f230e " +
        "41fe8457c010626042ba854b430e5be0429b825b42d6467a415cd0c8430e7f77 419db4bc426c6839426cb820428e4743422ae48442e3bc60419af8d4428e6ad5 " +
        "4204ef6ac07338e042cafe15430da3c6429dd03242d20e5041b32eac430dc72f 41b1e9ca4269edf4428b184c428d8e0842347f8f42e1f3f041ef8c0e428db16c " +
        "4209ef90c09cccb042dc7618430cebad429fe65842cedb8141fcf25c430d0ee8 41c4b4d642685d0642a052de428cd601423d467942e099a44222e413428cf937 " +
        "420e5e60c0b143d042ef3612430c339242a199e242cc65d242254d40430c569f 41d5fa564267b80742b631a9428c1df742456fd342dfc5a6424f8d0d428c40fe " +
        "42123be0c0b71ea04301be31430b7b7842a323be42cae7da424f7812430b9e57 41e584da4267fd2842ccd3ee428b65ee424ccd0842df4dac427d8205428b88c7 " +
        "421569ccc0aef830430cbd2c430ac2c742a41fae42ca698b427d2ee4430ae578 41f304da4269257b42e451c6428aade6425301e842df60ee4296b03a428ad091 " +
        "4217a9f8c098f4804318a5f7430a0aae42a4de5642caa6b242973647430a2d31 41fe125c426b293342fcba614289f5dd42581f5d42dfd69c42af8476428a185a " +
        "4218a6e7c06b362043257dfd4309529642a4c54442cbb13042b18952430974eb 42031936426e0299430b094a42893dd6425bc8fe42e0b65e42c9480d42896025 " +
        "4217f973c00a20c043333ec043089a7c42a3f44242cda6dc42cddfe54308bca3 420570004271af65431829f0428885cb425dc2a842e1f69842e3eac04288a7ec " +
        "4215345cbe69c2004341d60f4307e26242a24d5142d0581e42ebe1cc4308045b 4205cbaf42762ffe4325b6054287cdc3425d81ac42e3a97e42ff5e044287efb6 " +
        "420cf84b418949144349d6c442ecd73b4292e9cc42d875184307bef342ed1271 420274ad428cd3a5432ff592426ca0b0424efd7442e8047f430ed6c1426cdbd8 " +
        "4205d5d6419ce8b043594dd242eb948a428ed8d042dc42a8431770fa42ebcf6f 41fd627f428f9a01433df1b6426b5e1f424ac66642ea4d3c431cfcc8426b98f7 " +
        "41f79a7b41b3447c43691b5f42ea51dd4289799442e0f6874327aa2442ea8c71 41f1031d4292b806434c192d426a1b8e42443a4a42ecec52432b5094426a5615 " +
        "41dda45b41cc128c4379125642e90f2d4282877a42e634f04337f8f042e94971 41dfc87a42962202435a56244268d5a1423b4b9342efd2eb4339b9e942690fd6 " +
        "41bdfdcb41e6d9344384827f42e7cc7d4274527142ebed6b4348409742e80670 41c9de5d4299cdb24368903d42679311422fcb3342f3064043481e194267ccf6 " +
        "4199280542017668438c642b42e689d14261320d42f1e6454358536942e6c373 41af9ee6429da3124376b2a6426650884222575c42f663b4435672d442668a1c " +
        "415fd159420fba7643941b8c42e54722424bc25542f829d743682d3442e58074 41918d8e42a1870c4382555942650dfa4212c75f42f9ccaa436493b84265473d " +
        "41067480421db7d6439b9a6242e402cc4234bb5842fe2245437780a642e43bcd 41609f2642a55a66438934d44263cb6d4201e75c42fd1fc84372820d42640460 " +
        "3ffe07f0421e051843a44bd642eb8d20421fa10d430214934383680442ebc803 4114e45c42a5bed44390ae2c426b590841e28a814300375d4380330e426b93de " +
        "c0844580422a5d9a43ab456542ea3c80420682bc43049e78438a8c7842ea770f 4092d4ce42a928b643974ae4426a0a0141bbe7fe4301ad2a4386e759426a4484 " +
        "c123bbdc4234ec1c43b1f0c642e8ed5841daeefe4306c44f43916c1042e92793 be69e1c042ac1ee4439dc0b14268bafb4194b4a74302e7e6438d76094268f52a " +
        "c1815cec423d4a8443b84fb042e79e3141a993f24308594d4397f69842e7d819 c0a1639542ae88d143a4103342676bf2415a36544303dd6a4393db374267a5cd " +
        "c1ae7d2f424335d243be658542e64f094174e50843095b02439e3d3f42e6889d c11c2ca442b053da43aa3b9642661a0d410d9e24430480f6439a200042665394 " +
        "c1d84c3e42468ee443c436ce42e4ffe2411de8544309a59443a4358142e53922 c1649e2a42b17bf243b044294264cb0d4086a5784304d33e43a03e1642650440 " +
        "c1fdfb7842475cc043c9c88c42e3b0bd409fbfe04309633c43aa008b42e3e9a9 c1945e2842b200f443b62ce842637c0cbe17d1004304d4f643a63e434263b4eb " +
        "c20f71b14245cbc243cf1fd742e261953f2a8c40430878cc43af827342e29a2d c1b3b05d42b1edfe43bbf86142622d08c085435043048ca243ac225442626593 " +
        "c21e5265423efc7c43d4a01542dfe84fc06027404305d5d043b559a042e02049 c1d1e5be42afc09043c2073d425e9072c10379304302c20e43b270d0425ec816 " +
        "c22957ce42399cca43d98fa642de98a0c0ce46304303f0d443ba711e42ded046 c1ea5b8c42aeb3d043c79d75425d4078c13627a04301fb0543b81dea425d77c8 " +
        "c2318032423313ba43de54d242dd4a56c10b0dd84301dba743bf6e4f42dd81a9 c1fee3e442ad5cbc43cd1e03425bf32cc161236e430112bf43bdb6c1425c2a29 " +
        "c236d864422be11043e2f81a42dbfaadc12314b842ff199b43c442ac42dc31ac c207ad6842abd9bf43d28d98425aa346c182048e430012b243c33db2425ad9ef " +
        "c239803a42248f2243e7827f42daab09c131e49442fa6b0943c8f69c42dae1b4 c20dd89e42aa4ec243d7f0904259535ec18f2c4342fe1cfe43c8b976425989b3 " +
        "c239ab29421d994643ebff6e42d95b6ac135db0042f5fdc043cda7d542d991c1 c211f90242a8dc0243dd4c83425804d5c198331642fc2aca43ce2d9f42583ad6 " +
        "c24d4d55411bce9043f8f1ea430d49ecc0b9944042eca7a543d18136430d6d3e c21f19c2428b284c43e6f019428d06b9c188479942f7cbfc43d3362e428d29fb " +
        "c246a08440ff452043fcf956430c6fa6c08d0f3842e7df0c43d5c934430c92c2 c21e05824289adf543ec10de428c2c5fc187010442f5a2a043d874bb428c4f6a " +
        "c23e477c40d4372044009448430b954ac0269d7042e3c65043da2c19430bb82f c21b288142889fab43f145a6428b5205c182434b42f3f03443ddca19428b74da " +
        "c234897d40b7a7204402c9e5430abaeebee9920042e0c20f43ded9e3430add9d c216a15b428806a643f698c0428a77b2c1746fe442f2a3a243e3383e428a9a50 " +
        "c22995c240a9e6f0440526fb4309e0924003363042de7ebd43e3cba5430a030a c21086514287e58243fc13c542899d5ec15dfabc42f1d64543e8d1144289bfc5 " +
        "c21d7fa640aaba504407b399430906494098f6d842dd316e43e91c5e4309288b c208e39142883a5f4400df704288c30dc141e5ba42f18b8a43ee9c104288e53e " +
        "c2026910426956fc4404e408429f21d5c0ddb1c042ef2c3443f38850429f499d c1f1751042be2fb04400fe6d4220848dc18966a242fc29c643f6b7374220acae " +
        "c1ee2e34426bf4a44407ee7a429e23a4c0872bd442efacd643f9bf34429e4b2d c1df50df42bf286644041398421f8bbbc16fcfbb42fcccd643fcf607421fb39e " +
        "c1d46e7f426f8a08440b1ab8429d2577bf97982042f0bbca44001e15429d4cc0 c1c9ed9742c05fd0440739de421e9307c1466bfd42fda4e44401a9a3421ebaac " +
        "c1b777f042741478440e6752429c275040122ce842f2428344037d6b429c4e5a c1b1605042c1d542440a7087421d9a61c116377c42feb14c4404e819421dc1c8 " +
        "c1973e4c427994064411d115429b292f40c4a04c42f430d64406f614429b4ff9 c195cc0d42c388c6440db5f4421ca1dac0c0920a430006db440837a6421cc902 " +
        "c167a1e7428004304415533b429a2b154127011842f6ac76440a8b8f429a51a0 c16ecf0642c57a48441107bd421ba965c01511d84300d217440b919c421bd04f " +
        "c11acaa94283b6494418e7bf42992d0341710f9a42f9a9aa440e33a64299534e c12d033142c7a890441462d4421ab1133fdc64b04301b616440ef4c1421ad7bf " +
        "c09176b44287d912441c87c742982ef341a035b642fd022a4411e3c1429854ff c0ce100c42ca0ff24417c3c44219b8cf40c097284302b9fe44125e4a4219df3d ";

    /// <summary>
    /// Flies the same path twice, once with a call per slice and once with both slices in one call,
    /// and holds both against the same recorded text. Each of the 48 frames adds two groups, the
    /// whole slice and then the half one. A group is eight floats of eight hex digits and a space,
    /// 65 characters, so the text is 96 * 65 = 6240 characters long.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordedFlightFitsTheSameBitForBit(bool bothSlicesAtOnce)
    {
        var eye = new SceneObject("level camera").AddComponent<Camera>(c => c.NearClipPlane = 0.3f);
        var light = new SceneObject("sun").AddComponent<Light>(l => l.Type = LightType.Directional);
        light.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var shadow = new SceneObject("shadow").AddComponent<Camera>(c => c.FarClipPlane = 10f);
        var particles = new SceneObject("particle shadow").AddComponent<Camera>(c => c.FarClipPlane = 10f);
        // Shared by both light cameras and kept through the flight. The size held here can affect
        // the next fit, so the order of the fits, whole slice first, is part of what was recorded.
        var temporal = new CascadeTemporalData();
        var fits = new System.Text.StringBuilder();
        var guess = new ShadowFitGuess();
        for (int frame = 0; frame < 48; frame++)
        {
            // Divided by 47 so that t runs from exactly 0 in the first frame to exactly 1 in the
            // last.
            float t = frame / 47f;
            eye.Transform.SetPositionAndRotation(
                new Vector3(MathF.Sin(t * 6f) * 30f, 120f + t * 15f, frame * 12.5f),
                Quaternion.Euler(55f + MathF.Sin(t * 9f) * 12f, MathF.Cos(t * 5f) * 20f, MathF.Sin(t * 3f) * 4f));
            // The changes below add up, as none is undone. By frame 40 the camera has a field of
            // view of 48, three quarters of the screen's height, a near plane of 2 and an aspect
            // of 1.6, and turns orthographic. Each one checks that matrices kept from an earlier
            // fit are renewed when a setting changes.
            if (frame == 12)
                eye.FieldOfView = 48f;
            if (frame == 20)
                eye.Rect = new Rect(0f, 0f, 1f, 0.75f);
            if (frame == 28)
                eye.NearClipPlane = 2f;
            if (frame == 34)
                eye.Aspect = 1.6f;
            if (frame == 40)
                eye.Orthographic = true;
            // The far distance shrinks by 1 a frame, from 200 to 153, and the second slice from
            // 100 to 76.5, so the size kept in the temporal data is put to the test as well.
            float far = 200f - frame;
            if (bothSlicesAtOnce)
            {
                // The guess starts empty and is carried through the flight, across the sudden
                // changes of the camera too, where it no longer suits the view.
                ShadowCameraFit.FrustumBoundingSpheres(eye, eye.NearClipPlane, far, far * 0.5f, out var first, out var second, ref guess, 0f, 0.01f, 20);
                Fit(shadow, first);
                Fit(particles, second);
            }
            else
            {
                Fit(shadow, ShadowCameraFit.FrustumBoundingSphere(eye, eye.NearClipPlane, far, 0f, 0.01f, 20));
                Fit(particles, ShadowCameraFit.FrustumBoundingSphere(eye, eye.NearClipPlane, far * 0.5f, 0f, 0.01f, 20));
            }
        }
        Assert.Equal(RecordedFlightFits, fits.ToString());

        void Fit(Camera lightCamera, BoundingSphere sphere)
        {
            // The fit has to come first, as the position and size written below are its results.
            ShadowCameraFit.FitToLight(lightCamera, light, sphere, 0f, 0f, 2048, temporal);
            var p = lightCamera.Transform.Position;
            // The order is part of the recorded format: the sphere's centre and radius, then the
            // camera's position and its orthographic size. Each float is written as its bits in
            // eight lower-case hex digits, padded with zeros, so 1 becomes 3f800000 and no decimal
            // rounding can hide a difference.
            foreach (float f in (ReadOnlySpan<float>)[sphere.Center.x, sphere.Center.y, sphere.Center.z, sphere.Radius, p.x, p.y, p.z, lightCamera.OrthographicSize])
                fits.Append(BitConverter.SingleToUInt32Bits(f).ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
            fits.Append(' ');
        }
    }
}

/*
 * Builds a scene that exercises the renderer's features together, from fog, particles and skinned
 * parts to video, rich text and touch input. Build sets the sky and fog, then BuildWorld fills the
 * area near the origin for the perspective camera and BuildUi places the interface around z = 1000
 * for the orthographic one. The small components at the end animate or start things once the scene
 * runs. They get their targets through properties set during building, except that the link
 * handler looks up the UI camera by path and the replay timer uses the effect on its own object.
 */
using System.Numerics;
using DuelField.Engine.Input;
using DuelField.Engine.Media;
using DuelField.Engine.Physics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;
using DuelField.Engine.Services;
using DuelField.Input;
using DuelField.Presentation;
using DuelField.Scenes;

namespace DuelField.Tools.Demos;

/// <summary>
/// The scene "render-demo": every element kind the renderer draws, at once, laid out with the game's camera
/// convention — a perspective "Main Camera" fitted to 9 : 16 over a gradient sky with fog, and the orthographic
/// "System/UI Camera" at (0, 0, 970) with the UI at z ≈ 1000.
/// </summary>
public static class RenderDemoScene
{
    public const string Name = "render-demo";

    /// <summary>UI positions (UI camera world units) that the screenshot tests look at.</summary>
    public static class Layout
    {
        /// <summary>
        /// BuildUi reads these values when it places things, so a change here moves the element and
        /// whatever is derived from it, such as the button's touch area or the video's frame.
        /// </summary>
        public static readonly Vector2 StartButton = new(0f, -3.2f);
        public static readonly Vector2 StartButtonSize = new(2.4f, 0.8f);
        public static readonly Vector2 VideoPanel = new(-1.15f, 2.2f);
        public static readonly Vector2 VideoSize = new(2.4f, 1.35f);
        public static readonly Vector2 OfferPanel = new(1.55f, 2.2f);
        public static readonly Vector2 OfferSize = new(2.0f, 1.6f);
        /// <summary>
        /// The subtitle hangs 0.75 below this, at 3.4, so moving the title moves both.
        /// </summary>
        public const float TitleY = 4.15f;
        public const float RichTextY = -1.85f;
        public const float JapaneseY = -4.25f;
        /// <summary>
        /// Gap between the marker's outer edge and the edge of the view; EdgeMarkerCode adds half
        /// the marker size to find the centre.
        /// </summary>
        public const float EdgeMarkerInset = 0.12f;
        public const float EdgeMarkerSize = 0.2f;

        /// <summary>Colours that appear nowhere else in the scene.</summary>
        public static readonly Color LeftMarker = Color.FromBytes(255, 0, 255);
        public static readonly Color RightMarker = Color.FromBytes(0, 255, 255);
        public static readonly Color ButtonFace = Color.FromBytes(255, 140, 0);
        public static readonly Color OfferPanelFace = Color.FromBytes(40, 60, 140);
    }

    /// <summary>
    /// Serves as the id of the link tag in the rich text, which is why TapLinkCode can open the id
    /// it finds as a URL.
    /// </summary>
    public const string LinkUrl = "https://example.com/duelfield/render-demo";

    public static void Build(Scene scene)
    {
        var sky = new SkyMaterial("demo sky", Color.FromBytes(40, 110, 220), Color.FromBytes(190, 225, 255), Color.FromBytes(120, 150, 170));
        scene.RenderSettings.Skybox = sky;
        scene.RenderSettings.Fog = true;
        // Fog takes the sky's horizon colour so that far ground and pillars melt into the sky
        // instead of ending in a band of another colour.
        scene.RenderSettings.FogColor = sky.Horizon;
        scene.RenderSettings.FogDensity = 0.025f;

        BuildWorld(scene);
        BuildUi(scene);
    }

    private static void BuildWorld(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        // The camera stands at negative z and looks towards positive z, so in this scene a smaller
        // z is nearer to the viewer.
        camera.Transform.Position = new Vector3(0f, 5.5f, -17f);
        camera.Transform.LookAt(new Vector3(0f, 1.1f, 3f), Vector3.UnitY);
        // Depth -1 is lower than the UI camera's 1, which ranks the two views. The far clip of 500
        // ends well before the UI at z = 1000.
        camera.AddComponent(new Camera { FieldOfView = 42f, NearClip = 0.3f, FarClip = 500f, ClearFlags = CameraClearFlags.DepthOnly, Depth = -1 });
        camera.AddComponent(new FixAspectFor3DCamera());

        var sun = scene.CreateObject("Directional Light");
        sun.Transform.Rotation = Transform.Euler(50f, -30f, 0f);
        sun.AddComponent(new DirectionalLight { Intensity = 0.9f });

        var ground = Lit("ground", Color.FromBytes(110, 170, 90));
        var floor = scene.CreateObject("ground");
        floor.Transform.LocalScale = new Vector3(24f, 1f, 160f);
        // Centred far ahead of the camera because the pillars run out to z = 71.
        floor.Transform.Position = new Vector3(0f, 0f, 60f);
        floor.AddComponent(new MeshRenderer { Mesh = Mesh.Plane, SharedMaterial = ground });

        // The shapes are raised to rest on the ground at y = 0: a box 1.2 high has its centre at
        // 0.6.
        Primitive(scene, "box", Mesh.Box, new Vector3(-3.2f, 0.6f, 0f), new Vector3(1.2f), Color.FromBytes(220, 60, 50))
            .AddComponent(new Rotator { direction = new Vector3(0f, 1f, 0f), speed = 45f });
        Primitive(scene, "sphere", Mesh.Sphere, new Vector3(-1.6f, 0.6f, 1.2f), new Vector3(1.2f), Color.FromBytes(60, 110, 230));
        Primitive(scene, "capsule", Mesh.Capsule, new Vector3(0f, 1.0f, 0f), new Vector3(1f, 1f, 1f), Color.FromBytes(240, 200, 40));
        Primitive(scene, "cylinder", Mesh.Cylinder, new Vector3(1.6f, 0.8f, 1.2f), new Vector3(1f, 0.8f, 1f), Color.FromBytes(160, 70, 200));
        var cone = Primitive(scene, "cone", Mesh.Cone, new Vector3(3.2f, 0.6f, 0f), new Vector3(1.2f), Color.FromBytes(250, 130, 40));

        // As a child of the cone the fire inherits its scale of 1.2, so the local height 0.5
        // becomes 0.6 and the flame starts at y = 1.2, the cone's tip.
        var fire = cone.CreateChild("fire");
        fire.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        fire.AddComponent(new ParticleEffect { Preset = ParticlePreset.Fire, Looping = true, PlayOnStart = true, Scale = 1.2f });

        var boom = scene.CreateObject("Explosion");
        boom.Transform.Position = new Vector3(-2.5f, 2.6f, 4f);
        boom.AddComponent(new ParticleEffect { Preset = ParticlePreset.Explosion, Scale = 1f });
        // The effect is not set to loop, so this component plays it again and again; it must sit
        // on the same object as the ParticleEffect.
        boom.AddComponent(new ReplayEffectCode { Every = 2.5f });
        var coins = scene.CreateObject("coins");
        coins.Transform.Position = new Vector3(1.2f, 0.3f, 3f);
        coins.AddComponent(new ParticleEffect { Preset = ParticlePreset.DiscBurst, Scale = 0.8f });
        coins.AddComponent(new ReplayEffectCode { Every = 1.5f });
        var splash = scene.CreateObject("splash");
        splash.Transform.Position = new Vector3(-1.4f, 0.05f, 3.5f);
        splash.AddComponent(new ParticleEffect { Preset = ParticlePreset.Splash, Scale = 0.9f });
        splash.AddComponent(new ReplayEffectCode { Every = 1.8f });

        // A composed mesh: a stage marker whose gauge scrolls a half-full texture.
        var gaugeTexture = Texture.Generate("gauge half", 4, 64, (_, y) => y >= 32 ? Color.FromBytes(90, 230, 80) : Color.FromBytes(40, 40, 50));
        // A vertical scale of 0.5 shows half of the texture at a time, so sliding the offset from
        // 0 to 0.5 moves the view from one colour to the other.
        var gauge = new Material("gauge") { MainTexture = gaugeTexture, MainTextureScale = new Vector2(1f, 0.5f), Unlit = true };
        // A null material leaves the pole to the renderer's shared material, while the base brings
        // its own. Scale comes before translation in these products, so the pole is 1.2 high
        // around y = 0.7 and runs from 0.1 to 1.3.
        var markerParts = new[]
        {
            new MeshPart(PrimitiveKind.Cylinder, Matrix4x4.CreateScale(1.4f, 0.1f, 1.4f), Lit("marker base", Color.FromBytes(230, 230, 235))),
            new MeshPart(PrimitiveKind.Box, Matrix4x4.CreateScale(0.16f, 1.2f, 0.16f) * Matrix4x4.CreateTranslation(0f, 0.7f, 0f), null),
        };
        var marker = scene.CreateObject("objectStage0");
        marker.Transform.Position = new Vector3(-4.4f, 0.1f, 5f);
        marker.AddComponent(new MeshRenderer { Mesh = Mesh.Composed("marker", markerParts), SharedMaterial = Lit("marker pole", Color.FromBytes(80, 80, 90)) });
        var gaugeIn = marker.CreateChild("gauge").CreateChild("gauge_in");
        // The negative z brings the quad in front of the pole, which reaches only 0.08 towards the
        // camera.
        gaugeIn.Transform.LocalPosition = new Vector3(0f, 1.1f, -0.2f);
        gaugeIn.Transform.LocalScale = new Vector3(0.3f, 1.6f, 1f);
        gaugeIn.AddComponent(new MeshRenderer { Mesh = Mesh.Quad, SharedMaterial = gauge });
        // Gets the same material instance as the renderer, since the sweep works by changing that
        // material's offset.
        gaugeIn.AddComponent(new GaugeSweepCode { Material = gauge });

        // A skinned figure: primitives that follow bones; its arms wave.
        BuildFigure(scene, new Vector3(4.6f, 0f, 6f));

        // Pillars fading into the fog.
        var pillar = Lit("pillar", Color.FromBytes(235, 235, 240));
        for (var i = 0; i < 8; i++)
        {
            // Even pillars go left and odd ones right, each 9 further away: pillar 3 stands at x =
            // 5.5, z = 35.
            var side = i % 2 == 0 ? -1f : 1f;
            var p = scene.CreateObject("pillar" + i);
            p.Transform.Position = new Vector3(side * 5.5f, 2f, 8f + i * 9f);
            p.Transform.LocalScale = new Vector3(0.8f, 2f, 0.8f);
            p.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder, SharedMaterial = pillar });
        }

        // Outlined 3D text in the world.
        var sign = scene.CreateObject("sign");
        sign.Transform.Position = new Vector3(0f, 2.5f, 1.5f);
        // Added only to switch off shadow casting; the subtitle in the UI has a TextMesh without
        // any explicit renderer.
        sign.AddComponent(new MeshRenderer { CastShadows = false });
        sign.AddComponent(new TextMesh { Text = "ROUND 1", CharacterSize = 0.1f, FontSize = 90, Anchor = TextAnchor.MiddleCenter, Alignment = TextAlignment.Center, Color = Color.FromBytes(255, 230, 80), FontStyle = FontStyle.Bold });
        sign.AddComponent(new OutlineText { size = 0.06f });
    }

    /// <summary>
    /// Head and arms are children of the spine, so their positions add up: the head sits at 1.6 +
    /// 1.1 = 2.7 above the root. The renderer then ties one primitive to each of these transforms.
    /// </summary>
    private static void BuildFigure(Scene scene, Vector3 at)
    {
        var root = scene.CreateObject("figure");
        root.Transform.Position = at;
        var body = Lit("figure body", Color.FromBytes(250, 110, 140));
        var spine = root.CreateChild("spine");
        spine.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var head = spine.CreateChild("head");
        head.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var armL = spine.CreateChild("upper_arm.L");
        armL.Transform.LocalPosition = new Vector3(-0.55f, 0.6f, 0f);
        var armR = spine.CreateChild("upper_arm.R");
        armR.Transform.LocalPosition = new Vector3(0.55f, 0.6f, 0f);
        var skin = root.AddComponent(new SkinnedMeshRenderer { SharedMaterial = body });
        skin.Parts.Add(new SkinPart(spine.Transform, PrimitiveKind.Capsule, Matrix4x4.CreateScale(0.7f, 0.6f, 0.5f)));
        skin.Parts.Add(new SkinPart(head.Transform, PrimitiveKind.Sphere, Matrix4x4.CreateScale(0.7f), Lit("figure head", Color.FromBytes(255, 220, 190))));
        // The capsule is shifted down by 0.45 so that the bone's origin is at the shoulder;
        // without the shift the arm would turn about its middle.
        skin.Parts.Add(new SkinPart(armL.Transform, PrimitiveKind.Capsule, Matrix4x4.CreateScale(0.22f, 0.4f, 0.22f) * Matrix4x4.CreateTranslation(0f, -0.45f, 0f)));
        skin.Parts.Add(new SkinPart(armR.Transform, PrimitiveKind.Capsule, Matrix4x4.CreateScale(0.22f, 0.4f, 0.22f) * Matrix4x4.CreateTranslation(0f, -0.45f, 0f)));
        // Bound to the root rather than the spine, this part fills the space below the body.
        skin.Parts.Add(new SkinPart(root.Transform, PrimitiveKind.Cylinder, Matrix4x4.CreateScale(0.5f, 0.5f, 0.5f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f)));
        root.AddComponent(new WaveArmsCode { Left = armL.Transform, Right = armR.Transform });
    }

    private static void BuildUi(Scene scene)
    {
        var system = scene.CreateObject("System");
        // TapLinkCode finds this camera as "System/UI Camera", so renaming either object would
        // stop links from opening.
        var uiCameraObject = system.CreateChild("UI Camera");
        uiCameraObject.Layer = Camera.UiLayer;
        // The UI at z = 1000 is 30 units ahead, inside the clip range of 0.3 to 100, which covers
        // z = 970.3 to 1070.
        uiCameraObject.Transform.LocalPosition = new Vector3(0f, 0f, 970f);
        uiCameraObject.AddComponent(new Camera
        {
            Orthographic = true,
            OrthographicSize = 5f,
            NearClip = 0.3f,
            FarClip = 100f,
            ClearFlags = CameraClearFlags.DepthOnly,
            Depth = 1,
            CullingMask = Camera.UiCameraCullingMask,
        });
        // Provides the half width that EdgeMarkerCode reads to place the markers.
        uiCameraObject.AddComponent<FixAspectFor2DCamera>();
        system.CreateChild("InputCode").AddComponent<InputCode>();

        // Stays at the origin, so the children's local positions, with z near 1000, are also their
        // world positions.
        var ui = scene.CreateObject("UI");
        ui.Layer = Camera.UiLayer;

        // Title: outlined 3D text.
        var title = ui.CreateChild("title");
        title.Transform.LocalPosition = new Vector3(0f, Layout.TitleY, 1000f);
        title.AddComponent(new MeshRenderer { CastShadows = false });
        title.AddComponent(new TextMesh { Text = "DUEL FIELD", CharacterSize = 0.1f, FontSize = 80, FontStyle = FontStyle.Bold, Color = Color.White });
        title.AddComponent(new OutlineText { size = 0.05f, outlineColor = Color.FromBytes(20, 30, 80) });
        var subtitle = ui.CreateChild("subtitle");
        subtitle.Transform.LocalPosition = new Vector3(0f, Layout.TitleY - 0.75f, 1000f);
        subtitle.AddComponent(new TextMesh { Text = "押し合いデュエル", CharacterSize = 0.1f, FontSize = 32, Color = Color.FromBytes(255, 240, 120) });

        // Video panel, hidden until its clip is prepared.
        var videoBase = ui.CreateChild("video_base");
        videoBase.Transform.LocalPosition = new Vector3(Layout.VideoPanel.X, Layout.VideoPanel.Y, 1000f);
        var frame = videoBase.CreateChild("frame");
        // A larger z is further from the UI camera, so the frame lies behind the video.
        frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        // The extra 0.16 leaves a rim of 0.08 on each side, making the frame 2.56 by 1.51.
        frame.AddComponent(new SpriteRenderer { Sprite = SpriteShapes.RoundedRect("video frame", Color.FromBytes(20, 20, 30), radius: 10), Size = Layout.VideoSize + new Vector2(0.16f) });
        var video = videoBase.CreateChild("VideoCode");
        // The scale gives the unit quad its panel size, and child objects inherit it.
        video.Transform.LocalScale = new Vector3(Layout.VideoSize.X, Layout.VideoSize.Y, 1f);
        video.AddComponent(new MeshRenderer { Mesh = Mesh.Quad, SharedMaterial = new Material("video surface") { Unlit = true }, Enabled = false });
        video.AddComponent<VideoPlayer>();
        var videoCode = video.AddComponent(new VideoCode
        {
            clips = ProjectVideoClips.Create(),
            urls = new[] { "https://example.com/duelfield/clip/duel", "https://example.com/duelfield/clip/coins", "https://example.com/duelfield/clip/fire" },
        });
        var videoButton = video.CreateChild("INPUT_BUTTON_VIDEO");
        videoButton.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
        // Size one is enough to cover the whole video because the parent is already scaled to the
        // panel. The sprite is fully transparent, so the button shows nothing itself.
        videoButton.AddComponent(new SpriteRenderer { Sprite = SpriteShapes.Solid("video button", Color.Clear), Size = Vector2.One });
        videoButton.AddComponent(new HitShape2D { Size = Vector2.One });
        videoButton.SetActive(false);
        ui.AddComponent(new StartVideoCode { Video = videoCode });

        // Offer pop-up: a world-layer object placed in the UI camera's depth range shows inside it.
        var offer = ui.CreateChild("offer");
        offer.Transform.LocalPosition = new Vector3(Layout.OfferPanel.X, Layout.OfferPanel.Y, 1000f);
        offer.AddComponent(new SpriteRenderer { Sprite = SpriteShapes.RoundedRect("offer panel", Layout.OfferPanelFace, radius: 18, border: Color.White, borderWidth: 3), Size = Layout.OfferSize });
        // Not a child of the offer, so its position repeats the panel's. At z = 980 it is 20 units
        // in front of the panel, and with scale 0.3 its head centre is at 1.48 + 0.81 = 2.29,
        // below the caption at 2.78.
        var spin = scene.CreateObject("newchara Root");
        spin.Transform.Position = new Vector3(Layout.OfferPanel.X, Layout.OfferPanel.Y - 0.72f, 980f);
        spin.Transform.LocalScale = new Vector3(0.3f);
        spin.AddComponent(new Rotator { direction = new Vector3(0f, 1f, 0f), speed = 90f });
        var spinBody = spin.CreateChild("body");
        spinBody.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        spinBody.AddComponent(new MeshRenderer { Mesh = Mesh.Capsule, SharedMaterial = Lit("spin body", Color.FromBytes(255, 120, 60)) });
        var spinHead = spin.CreateChild("head");
        spinHead.Transform.LocalPosition = new Vector3(0f, 2.7f, 0f);
        spinHead.Transform.LocalScale = new Vector3(0.9f);
        spinHead.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, SharedMaterial = Lit("spin head", Color.FromBytes(255, 220, 190)) });
        var offerCaption = offer.CreateChild("text");
        offerCaption.Transform.LocalPosition = new Vector3(0f, 0.58f, -0.2f);
        offerCaption.AddComponent(new TextMesh { Text = "NEW!", CharacterSize = 0.1f, FontSize = 30, FontStyle = FontStyle.Bold, Color = Color.FromBytes(255, 230, 80) });

        // Rich text with a link.
        var rich = ui.CreateChild("rich");
        rich.Transform.LocalPosition = new Vector3(0f, Layout.RichTextY, 1000f);
        var back = rich.CreateChild("back");
        back.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        // The panel is larger than the 4.9 by 1.1 text box, leaving margins of 0.15 at the sides
        // and 0.1 above and below.
        back.AddComponent(new SpriteRenderer { Sprite = SpriteShapes.RoundedRect("rich panel", Color.White.WithAlpha(0.92f), radius: 14), Size = new Vector2(5.2f, 1.3f) });
        var richText = rich.AddComponent(new UiText
        {
            Text = "<line-height=110%><b>Rich text</b>: <u>underline</u>, <size=80%>80% size</size>, <#C02020>red</color>, <#080>green</color>\n"
                + $"and a <link={LinkUrl}><#0000FF><u>link you can tap</u></link><#000>, wrapped inside its box.",
            FontSize = 0.28f,
            Width = 4.9f,
            Height = 1.1f,
            Color = Color.Black,
        });
        rich.AddComponent(new TapLinkCode { Text = richText });

        // The button greys while pressed (InputCode's press tint).
        var button = ui.CreateChild(nameof(InputCode.INPUT_BUTTON_START));
        button.Transform.LocalPosition = new Vector3(Layout.StartButton.X, Layout.StartButton.Y, 1000f);
        button.AddComponent(new SpriteRenderer { Sprite = SpriteShapes.RoundedRect("start button", Layout.ButtonFace, radius: 24, gloss: 0f), Size = Layout.StartButtonSize });
        // Uses the same size as the sprite so that the touch area matches what is drawn.
        button.AddComponent(new HitShape2D { Size = Layout.StartButtonSize });
        var caption = button.CreateChild("text");
        caption.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
        caption.AddComponent(new TextMesh { Text = "START", CharacterSize = 0.1f, FontSize = 46, FontStyle = FontStyle.Bold, Color = Color.White });

        var japanese = ui.CreateChild("japanese");
        japanese.Transform.LocalPosition = new Vector3(0f, Layout.JapaneseY, 1000f);
        japanese.AddComponent(new UiText { Text = "ボタンを押してスタート！", FontSize = 0.3f, Width = 5f, Height = 0.5f, Color = Color.White });

        var confetti = ui.CreateChild("confetti");
        // One unit nearer than the panels, so the confetti falls in front of them.
        confetti.Transform.LocalPosition = new Vector3(0f, -0.6f, 999f);
        confetti.AddComponent(new ParticleEffect { Preset = ParticlePreset.Confetti, Looping = true, PlayOnStart = true, Scale = 0.6f, Density = 0.6f });

        // Edge markers at the published half width: on narrow screens they must still be inside the window.
        foreach (var (name, side, colour) in new[] { ("edge_left", -1f, Layout.LeftMarker), ("edge_right", 1f, Layout.RightMarker) })
        {
            // No position is set here because the usable width is not known until the camera has
            // been fitted; EdgeMarkerCode sets it in Start.
            var m = ui.CreateChild(name);
            m.AddComponent(new SpriteRenderer { Sprite = SpriteShapes.Solid(name, colour), Size = new Vector2(Layout.EdgeMarkerSize) });
            m.AddComponent(new EdgeMarkerCode { Side = side });
        }
    }

    /// <summary>
    /// Returns the object so that the caller can attach more, as the box does with its Rotator and
    /// the cone with its fire.
    /// </summary>
    private static SceneObject Primitive(Scene scene, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = Lit(name, color) });
        return o;
    }

    /// <summary>
    /// Makes a new material on each call, so changing one object's colour leaves the others alone;
    /// objects meant to share one, like the pillars, call this once.
    /// </summary>
    private static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>Starts the video panel once the scene runs.</summary>
    private sealed class StartVideoCode : Component
    {
        public VideoCode? Video { get; set; }

        /// <summary>
        /// Waits for Start so that playback is not requested while the scene is still being built;
        /// without a Video it does nothing.
        /// </summary>
        protected override void Start() => Video?.playRandom();
    }

    /// <summary>Places an edge marker just inside the UI camera's published half width (after the camera was fitted).</summary>
    private sealed class EdgeMarkerCode : Component
    {
        public float Side { get; set; }

        protected override void Start()
        {
            var w = FixAspectFor2DCamera.camera_orthographic_size_width;
            // With a half width of 2.8 the right marker's centre is at 2.8 - 0.12 - 0.1 = 2.58 and
            // its outer edge at 2.68; Side -1 mirrors this.
            Transform.LocalPosition = new Vector3(Side * (w - Layout.EdgeMarkerInset - Layout.EdgeMarkerSize * 0.5f), 0f, 1000f);
        }
    }

    /// <summary>Sweeps a gauge between empty and full by offsetting its half-full texture.</summary>
    private sealed class GaugeSweepCode : Component
    {
        public Material? Material { get; set; }

        protected override void Update()
        {
            // Swings between 0 and 1, with a full cycle about every 4.2 seconds of clock time.
            var g = 0.5f + 0.5f * MathF.Sin((float)Host.Clock.Time * 1.5f);
            // At g = 1 the offset is 0, at g = 0 it is 0.5, and at g = 0.5 the visible part
            // straddles the two colours equally.
            Material?.SetTextureOffset("_MainTex", new Vector2(0f, 0.5f * (1f - g)));
        }
    }

    private sealed class WaveArmsCode : Component
    {
        public Transform? Left { get; set; }
        public Transform? Right { get; set; }

        protected override void Update()
        {
            // The angle runs from 10 to 110 degrees and back in about 2.1 seconds; opposite signs
            // below make the arms mirror each other.
            var a = 60f + 50f * MathF.Sin((float)Host.Clock.Time * 3f);
            if (Left != null)
            {
                Left.LocalRotation = Transform.Euler(0f, 0f, -a);
            }
            if (Right != null)
            {
                Right.LocalRotation = Transform.Euler(0f, 0f, a);
            }
        }
    }

    /// <summary>Replays a one-shot effect every few scaled seconds.</summary>
    private sealed class ReplayEffectCode : Component
    {
        /// <summary>
        /// Seconds left until the next play. It starts at zero, so the first Update with a running
        /// clock plays at once.
        /// </summary>
        private float _timer;

        public float Every { get; set; } = 2f;

        protected override void Update()
        {
            _timer -= Host.Clock.DeltaTime;
            if (_timer <= 0f)
            {
                // Restarts from the full interval and drops any overshoot, so a long frame causes
                // one play rather than several.
                _timer = Every;
                SceneObject.GetComponent<ParticleEffect>()?.Play();
            }
        }
    }

    /// <summary>Opens the link under a finished tap on its text (through the URL opener service).</summary>
    private sealed class TapLinkCode : Component
    {
        /// <summary>
        /// Looked up once in Start; if the camera is not found it stays null and taps are ignored.
        /// </summary>
        private Camera? _camera;

        public UiText? Text { get; set; }

        protected override void Start() => _camera = Host.Scenes.Find("System/UI Camera")?.GetComponent<Camera>();

        protected override void Update()
        {
            var touches = Host.Touch;
            // The count is tested before GetTouch(0), so the first touch is read only when there
            // is one. Acting on Ended opens the link once per tap, not on every frame the finger
            // is down.
            if (Text == null || _camera == null || touches.TouchCount == 0 || touches.GetTouch(0).Phase != TouchPhase.Ended)
            {
                return;
            }
            // The camera is passed along because the touch is a screen position while the text
            // lies in the UI world; null means no link was hit.
            var id = Text.FindLinkAt(touches.GetTouch(0).Position, _camera);
            if (id != null)
            {
                // Without a registered opener the tap has no effect.
                Host.Services.TryGet<IUrlOpener>()?.Open(id);
            }
        }
    }
}

/*
 * Tests the UI object model without any drawing: templates that build and wire objects, button
 * listeners, activation hooks, and small parts such as animators and render textures. A template
 * runs its factory on a new object, and SetField then connects components to marked private fields
 * by name. The Panel type records its hooks in order, and a shared list of press labels shows
 * which listeners ran.
 */
using System.Numerics;
using GameEngine.UI;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class UiModelTests : EngineHarness
{
    /// <summary>
    /// Has two fields marked for wiring and one that is not, and logs each lifecycle hook so that
    /// tests can compare the exact sequence.
    /// </summary>
    private sealed class Panel : Component
    {
        [TemplateField] private Button? btn_close = null;
        [TemplateField] private RectTransform? root = null;
        /// <summary>
        /// Has no TemplateField mark, so SetField must refuse it even though the type fits.
        /// </summary>
        private Button? notWired = null;
        public readonly List<string> Hooks = new();

        public Button? Close => btn_close;
        public RectTransform? Root => root;
        public Button? NotWired => notWired;

        protected override void OnEnable() => Hooks.Add("enable");
        protected override void OnDisable() => Hooks.Add("disable");
        protected override void OnUpdate() => Hooks.Add("update");
    }

    /// <summary>
    /// Instances built from one template share the same pressed list, because the factory's
    /// listener captures it. Components are added before the fields are set, since SetField needs
    /// the finished references.
    /// </summary>
    private static ViewTemplate PanelTemplate(List<string> pressed) => new("Panel", obj =>
    {
        var panel = obj.AddComponent<Panel>();
        var root = obj.AddComponent<RectTransform>();
        root.AnchoredPosition = new Vector2(10, 20);
        var close = obj.AddComponent<Button>();
        close.OnClick.AddPersistentListener(() => pressed.Add("template"));
        ViewTemplate.SetField(panel, "btn_close", close);
        ViewTemplate.SetField(panel, "root", root);
    });

    [Fact]
    public void A_registered_template_builds_a_new_wired_instance_each_time()
    {
        var pressed = new List<string>();
        Resources.Register("Panel", PanelTemplate(pressed));

        var first = Resources.Load<ViewTemplate>("Panel")!.Instantiate();
        var second = Resources.Load<ViewTemplate>("Panel")!.Instantiate();

        Assert.NotSame(first, second);
        // Both instances are live under the template's name, so the second load did not hand back
        // the first object.
        Assert.Equal(2, EngineObject.FindAll("Panel").Count);
        var panel = first.GetComponent<Panel>()!;
        Assert.Same(first.GetComponent<Button>(), panel.Close);
        Assert.Equal(new Vector2(10, 20), panel.Root!.AnchoredPosition);
        // Each panel points to the button of its own object, not to one shared through the
        // template.
        Assert.NotSame(panel.Close, second.GetComponent<Panel>()!.Close);
    }

    [Fact]
    public void Only_marked_fields_of_the_right_type_can_be_wired()
    {
        var obj = EngineObject.Create("x");
        var panel = obj.AddComponent<Panel>();
        var button = obj.AddComponent<Button>();

        Assert.Throws<ArgumentException>(() => ViewTemplate.SetField(panel, "notWired", button));
        Assert.Throws<ArgumentException>(() => ViewTemplate.SetField(panel, "missing", button));
        // The field is marked and exists, but a RectTransform does not fit a Button field.
        Assert.Throws<ArgumentException>(() => ViewTemplate.SetField(panel, "btn_close", obj.AddComponent<RectTransform>()));
        Assert.Null(panel.NotWired);

        ViewTemplate.SetField(panel, "btn_close", button);
        // Null is accepted and clears the wiring made on the line above.
        ViewTemplate.SetField(panel, "btn_close", null);
        Assert.Null(panel.Close);
    }

    [Fact]
    public void A_factory_that_raises_leaves_no_half_built_object()
    {
        var template = new ViewTemplate("Broken", obj =>
        {
            obj.AddComponent<Panel>();
            throw new InvalidOperationException("missing part");
        });
        Assert.Throws<InvalidOperationException>(template.Instantiate);
        // The object already existed and had a component when the factory threw. Instantiate lets
        // the exception through but must not leave the object findable.
        Assert.Empty(EngineObject.FindAll("Broken"));
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_template_ones_and_a_raising_listener_does_not_stop_the_rest()
    {
        var pressed = new List<string>();
        var button = PanelTemplate(pressed).Instantiate().GetComponent<Button>()!;
        button.OnClick.AddListener(() => pressed.Add("old"));
        // Drops "old" but keeps the persistent listener that the template added.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => throw new InvalidOperationException("game bug"));
        button.OnClick.AddListener(() => pressed.Add("new"));

        button.Press();

        // The throwing listener runs between these two, so "new" shows that the press carried on
        // past it.
        Assert.Equal(["template", "new"], pressed);
        // One listener from the template, and two added after the removal: the throwing one and
        // "new".
        Assert.Equal((1, 2), (button.OnClick.PersistentListenerCount, button.OnClick.RuntimeListenerCount));
        // The listener's exception ends up in the error log instead of reaching the caller of
        // Press.
        Assert.Single(Capture.Lines(EngineLogLevel.Error), l => l.Contains("game bug"));
    }

    [Fact]
    public void Presses_count_only_on_an_interactable_button_of_an_active_object()
    {
        var pressed = new List<string>();
        var obj = PanelTemplate(pressed).Instantiate();
        var button = obj.GetComponent<Button>()!;

        button.Interactable = false;
        button.Press();
        button.Interactable = true;
        obj.SetActive(false);
        button.Press();
        obj.SetActive(true);
        button.Press();
        obj.Destroy();
        button.Press();

        // Of four presses only the third counts: the first meets a button that is not
        // interactable, the second an inactive object, and the last a destroyed one.
        Assert.Equal(["template"], pressed);
    }

    [Fact]
    public void An_inactive_object_gets_no_updates_and_its_enabled_components_see_disable_and_enable()
    {
        var obj = EngineObject.Create("view");
        var panel = obj.AddComponent<Panel>();
        obj.SetActive(false);
        // Repeating the current state must not fire the disable hook again.
        obj.SetActive(false);
        // Two frames pass while the object is inactive, and no update may be recorded for them.
        Frames(2);
        panel.Enabled = false;
        panel.Enabled = true; // inactive: no hooks
        obj.SetActive(true);
        Frames(1);
        obj.Destroy();

        // In order: adding the component, the first deactivation, reactivation, the one active
        // frame, and the destruction, which disables the component a last time.
        Assert.Equal(["enable", "disable", "enable", "update", "disable"], panel.Hooks);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_is_enabled_only_on_activation()
    {
        var obj = EngineObject.Create("view");
        obj.SetActive(false);
        var panel = obj.AddComponent<Panel>();
        // Adding a component normally enables it at once; here the hook has to wait until the
        // object becomes active.
        Assert.Empty(panel.Hooks);
        obj.SetActive(true);
        Assert.Equal(["enable"], panel.Hooks);
    }

    [Fact]
    public void Animator_parameters_default_to_zero_and_render_textures_check_their_size()
    {
        var animator = EngineObject.Create("a").AddComponent<Animator>();
        Assert.Equal(0, animator.GetInteger("state"));
        animator.SetInteger("state", 1);
        Assert.Equal(1, animator.GetInteger("state"));

        var texture = new RenderTexture(300, 300, 16);
        texture.Release();
        // A second release must do no harm, so callers need not track whether the texture is
        // already released.
        texture.Release();
        Assert.True(texture.IsReleased);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 300, 16));
        // A third argument of 8 is refused, while 16 is accepted above.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(300, 300, 8));
    }
}

/*
 * Checks the three effects that bring interface elements in and out: InOutFxPopUp and InOutFxFade
 * by scale, InOutFxScroll by position. The constructor sets up a canvas, and small builders add
 * one element and run a frame, after which the effect has hidden it. The tests then call
 * setVisible(visible, animate, delay) or the switch methods, step the host and read scale or
 * position, active state and the running sequence. For buttons they also follow when a press is
 * accepted and which colour is drawn.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

public class TransitionTests : GameTest
{
    private readonly Scene scene;
    private readonly GameObject canvas;

    public TransitionTests()
    {
        scene = Host.Runtime.Scenes.CreateScene("UI");
        canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
    }

    /// <summary>
    /// Gives back a hidden element. The disabled colour differs clearly from the normal one, so the
    /// tests can tell which of the two the effect has put in. The button is added before the
    /// effect, which must find it when it starts.
    /// </summary>
    private (InOutFxPopUp Pop, Button Button) PopUpWithButton()
    {
        var go = scene.CreateObject("PauseButton");
        go.Transform.SetParent(canvas.Transform);
        go.AddComponent<Image>();
        var button = go.Add(new Button { NormalColor = Color.White, DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f) });
        var pop = go.AddComponent<InOutFxPopUp>();
        Host.RunFrames(1);
        return (pop, button);
    }

    /// <summary>
    /// Shows the element without animation, so a test of hiding begins at full scale with no time
    /// spent.
    /// </summary>
    private void Show(InOutFxPopUp pop)
    {
        pop.setVisible(true, false, 0);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
    }

    [Fact]
    public void Elements_start_hidden_and_buttons_keep_their_look_when_switched_off()
    {
        var (pop, button) = PopUpWithButton();
        Assert.False(pop.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, pop.Transform.LocalScale);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), pop.InitialDisabledColor);
        // While hidden, the disabled colour is overwritten with the normal one, so a button
        // switched off during its exit does not turn grey. The real colour is kept in
        // InitialDisabledColor and put back on showing.
        Assert.Equal(button.NormalColor, button.DisabledColor);
        Assert.True(pop.ButtonInteractable);
    }

    [Fact]
    public void Show_with_a_delay_is_pressable_at_once_waits_then_pops_in_with_an_overshoot()
    {
        var (pop, button) = PopUpWithButton();
        pop.setVisible(true, true, 0.1f);
        Assert.True(pop.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, pop.Transform.LocalScale);
        Assert.True(button.Interactable);
        Assert.Equal(pop.InitialDisabledColor, button.DisabledColor);
        // 0.09 s lies just inside the 0.1 s delay, so the scale must still be exactly 0.
        Host.RunSeconds(0.09f);
        Assert.Equal(0f, pop.Transform.LocalScale.X);
        float peak = 0;
        // Looks at each frame, because the overshoot passes and the end scale of 1 would not
        // reveal it. 24 frames are 0.4 s at 60 frames a second, enough for the whole pop-in.
        for (int i = 0; i < 24; i++) { Host.RunFrames(1); peak = MathF.Max(peak, pop.Transform.LocalScale.X); }
        Assert.True(peak > 1.02f, "OutBack overshoots; peak " + peak);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
        Assert.False(pop.sequence.IsActive);
        Assert.True(pop.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hide_makes_the_button_unpressable_at_once_without_greying_and_switches_off_at_the_end()
    {
        var (pop, button) = PopUpWithButton();
        Show(pop);
        pop.setVisible(false, true, 0);
        Assert.False(button.Interactable);
        Assert.Equal(button.NormalColor, button.DisabledColor);
        // The hide ends between 0.2 s and 0.3 s. The object must stay active until then, or its
        // shrinking would not be seen.
        Host.RunSeconds(0.2f);
        Assert.True(pop.GameObject.ActiveSelf);
        Assert.InRange(pop.Transform.LocalScale.X, 0.001f, 0.5f);
        Host.RunSeconds(0.1f);
        Assert.Equal(Vector3.Zero, pop.Transform.LocalScale);
        Assert.False(pop.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_during_a_hide_grows_back_from_the_current_scale_and_stays_on()
    {
        var (pop, _) = PopUpWithButton();
        Show(pop);
        pop.setVisible(false, true, 0);
        Host.RunSeconds(0.1f);
        float mid = pop.Transform.LocalScale.X;
        Assert.InRange(mid, 0.2f, 0.9f);
        pop.setVisible(true, true, 0);
        // Equal to the scale just read: turning round must not jump to 0 or 1 first. The later
        // check that it is still active shows that the end of the broken-off hide does not switch
        // it off.
        Assert.Equal(mid, pop.Transform.LocalScale.X);
        Host.RunSeconds(1);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
        Assert.True(pop.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_what_was_never_shown_does_nothing_and_repeated_calls_are_harmless()
    {
        var (pop, button) = PopUpWithButton();
        // Activated by hand, behind the effect's back. If the hide were carried out, the object
        // would go inactive again, so staying active shows that the call was skipped.
        pop.GameObject.SetActive(true);
        pop.setVisible(false, true, 0);
        Assert.False(pop.sequence.IsActive);
        Assert.True(pop.GameObject.ActiveSelf);
        Assert.True(button.Interactable);

        pop.setVisible(true, true, 0);
        var first = pop.sequence;
        pop.setVisible(true, true, 0.5f);
        // The same sequence means that the second call neither restarted the animation nor added
        // its own delay of 0.5 s.
        Assert.Equal(first, pop.sequence);
    }

    [Fact]
    public void Hiding_without_animation_cuts_a_running_show()
    {
        var (pop, _) = PopUpWithButton();
        pop.setVisible(true, true, 0);
        Host.RunSeconds(0.1f);
        pop.setVisible(false, false, 0);
        Assert.False(pop.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, pop.Transform.LocalScale);
        Assert.False(pop.sequence.IsActive);
        // Time goes on after the cut, so a tween left running would grow the element again and be
        // noticed.
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, pop.Transform.LocalScale);
    }

    [Fact]
    public void A_non_interactable_button_greys_out_when_shown()
    {
        var (pop, button) = PopUpWithButton();
        // Set while the element is hidden. The effect has to remember it, because showing would
        // otherwise make the button pressable.
        pop.setButtonInteractable(false);
        pop.setVisible(true, true, 0);
        Assert.False(button.Interactable);
        Assert.Equal(pop.InitialDisabledColor, button.DisabledColor);
    }

    [Fact]
    public void The_fade_twin_pops_the_same_way()
    {
        var go = scene.CreateObject("Label");
        go.Transform.SetParent(canvas.Transform);
        var fx = go.AddComponent<InOutFxFade>();
        Host.RunFrames(1);
        Assert.False(go.ActiveSelf);
        fx.switchOn();
        Host.RunSeconds(0.4f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // Unlike the scroll panel's switchOff, this one is checked without a frame in between: the
        // object is off as soon as the call returns.
        fx.switchOff();
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// The position is set before the effect is added, so the effect can take 540 as the place
    /// where the panel stands when shown.
    /// </summary>
    private InOutFxScroll Panel(float width)
    {
        var go = scene.CreateObject("Panel");
        go.Transform.SetParent(canvas.Transform);
        go.Transform.Position = new Vector3(540, 800, 0);
        var scroll = go.Add(new InOutFxScroll { canvas = canvas.GetComponent<Canvas>(), ObjectWidthInPixels = width });
        Host.RunFrames(1);
        return scroll;
    }

    [Fact]
    public void Scroll_panel_parks_off_screen_and_stands_centred_or_right_when_switched_at_once()
    {
        var panel = Panel(1000);
        // 540 plus half the width of 1000 gives 1040, and one per cent more makes 1050.4, so the
        // panel ends a little beyond the edge and not right on it.
        Assert.Equal((540 + 500) * 1.01f, panel.ScrollDistance, 3);
        Assert.False(panel.GameObject.ActiveSelf);
        // Before its first use the panel is parked far to the right; its height of 800 is left
        // alone.
        Assert.Equal(99999f, panel.Transform.Position.X);
        Assert.Equal(800f, panel.Transform.Position.Y);

        panel.setVisible(true, false, 0);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(540f, panel.Transform.Position.X);
        panel.setVisible(false, false, 0);
        Assert.False(panel.GameObject.ActiveSelf);
        // Hidden at once, it stands at 540 + 1050.4 = 1590.4, where the animated exit would have
        // ended too.
        Assert.Equal(540f + panel.ScrollDistance, panel.Transform.Position.X, 3);
    }

    [Fact]
    public void Scroll_panel_slides_in_from_the_left_after_its_delay_and_out_to_the_right()
    {
        var panel = Panel(1000);
        panel.setVisible(true, true, 0.05f);
        // The entrance starts at 540 - 1050.4 = -510.4, and the panel is put there at once, before
        // the delay has passed. Otherwise it would first be seen elsewhere.
        Assert.Equal(540f - panel.ScrollDistance, panel.Transform.Position.X, 3);
        Host.RunSeconds(0.35f);
        Assert.Equal(540f, panel.Transform.Position.X, 3);
        panel.switchOff();
        // Still active right after the call, because the slide to the right has yet to be seen; it
        // goes off at the end.
        Assert.True(panel.GameObject.ActiveSelf);
        Host.RunSeconds(0.3f);
        Assert.Equal(540f + panel.ScrollDistance, panel.Transform.Position.X, 3);
        Assert.False(panel.GameObject.ActiveSelf);
    }
}

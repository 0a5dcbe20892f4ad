/*
 * Walks a tagged rigid body into the tutorial's trigger points and follows what the guide does
 * with the player, the panel, the typed sentences, the coins and the adverts. The constructor
 * resets the globals and installs the fake advert source before building the tutorial, then lets a
 * few frames pass. Most steps go through small helpers: WalkInto starts a point's guide, TypedOut
 * waits for its sentence, and Press clicks a visible button. GlobalConstant, Time.timeScale and
 * the key bindings are static, so whatever a test changes there has to be put back for the next
 * one.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.Hud;
using CityRumble.Game.State;
using CityRumble.Game.Tests.Menus;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Ads;
using CityRumble.Testing;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Tests.Hud;

/// <summary>The tutorial's real guide panel and chain of points, with a body tagged "Player" walked into them.</summary>
public sealed class GuideTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 Spawn = new(10f, 0f, 20f);

    private readonly InMemoryPrefs prefs = new();
    private readonly GameDriver driver = new(seed: 4);
    /// <summary>
    /// With no interstitial ready the typing starts without waiting for an advert to close; the
    /// advert test sets this to true before it walks in.
    /// </summary>
    private readonly MenuFixture.FakeAdverts adverts = new() { ready = false };
    private readonly GuidController guide;
    private readonly GameObject player;

    public GuideTests()
    {
        GlobalConstant.ResetForTests();
        Advertisements.Instance.UseSource(adverts);
        Transform canvas = UIFactory.Canvas("Canvas").transform;
        guide = TutorialBuilder.Build(canvas, null, Spawn);
        player = new GameObject("Player") { tag = "Player" };
        // The body starts three units short of the spawn, outside the first point, so nothing
        // fires until a test moves it.
        player.transform.position = Spawn + new Vector3(0f, 0f, -3f);
        Rigidbody body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        driver.RunFrames(3);
    }

    public void Dispose()
    {
        // An interstitial sets the static time scale to 0, and a test that fails before closing it
        // would otherwise freeze the tests after it.
        Time.timeScale = 1f;
        GlobalConstant.ResetForTests();
        driver.Dispose();
        prefs.Dispose();
    }

    /// <summary>
    /// Object names count from one, so index 0 finds "GuidePoint1". Inactive objects are searched
    /// too, which lets a test reach a point that the chain has not switched on yet.
    /// </summary>
    private GameObject Point(int i) => driver.world.AllObjects().First(g => g.name == "GuidePoint" + (i + 1));

    private bool Shown(string name) => driver.world.AllObjects().Any(g => g.name == name && g.activeInHierarchy);

    private string Label => guide.sentence!.text ?? string.Empty;

    /// <summary>
    /// Moves the body straight onto the point and runs frames until the trigger raises isguide,
    /// failing if that takes more than a second. The point must be active and not yet fired, or the
    /// wait runs out.
    /// </summary>
    private void WalkInto(int i)
    {
        player.transform.position = Point(i).transform.position;
        driver.RunUntil(() => GlobalConstant.isguide, "the guide to start", 1f, Dt);
    }

    /// <summary>
    /// Only a button active in the hierarchy is found, so pressing one the player could not see
    /// throws instead of passing. The extra frame lets the effects of the click show.
    /// </summary>
    private void Press(string name)
    {
        GameObject button = driver.world.AllObjects().First(g => g.name == name && g.activeInHierarchy);
        button.GetComponent<Button>()!.Press();
        driver.Frame(Dt);
    }

    /// <summary>
    /// The continue button appears once the whole sentence stands, so its being shown serves as the
    /// signal that typing has ended.
    /// </summary>
    private void TypedOut() => driver.RunUntil(() => Shown("ContinueButton"), "the sentence to be typed out", 5f, Dt);

    [Fact]
    public void Walking_into_the_first_point_stops_the_player_needs_a_continue_per_sentence_and_then_lets_go()
    {
        string[] sentences = TutorialBuilder.Points[0].sentences;
        Assert.Equal(3, sentences.Length);
        Assert.False(Point(1).activeSelf);

        WalkInto(0);
        Assert.True(player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(Shown("guidPannel"));
        Assert.False(Point(0).transform.Find("Marker")!.gameObject.activeSelf);
        Assert.True(Point(1).activeSelf);
        driver.AssertLogged("INTER GAME BEGIN not ready");
        driver.AssertLogged("dir ads hna");

        // Each sentence needs its own continue, and isguide has to hold until the last one is
        // pressed; with three sentences, the third press releases the player.
        for (int s = 0; s < sentences.Length; s++)
        {
            TypedOut();
            Assert.Equal(sentences[s], Label);
            Assert.False(Shown("skipBtn"));
            Assert.True(GlobalConstant.isguide, "released before the last continue");
            Press("ContinueButton");
        }

        Assert.False(GlobalConstant.isguide);
        Assert.False(Shown("guidPannel"));
        Assert.False(player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(0, guide.turn);
        driver.AssertLogged("3");

        // Out and in again: the fired point keeps quiet.
        player.transform.position = Spawn + new Vector3(0f, 0f, -6f);
        driver.RunFrames(5);
        player.transform.position = Point(0).transform.position;
        driver.RunFrames(10);
        Assert.False(GlobalConstant.isguide);
        Assert.False(Shown("guidPannel"));
    }

    /// <summary>
    /// The lift stands 0.2 to 0.26 higher after 0.8 seconds and is back at its start after 1.6, so
    /// one full bob takes about 1.6 seconds. The spin is checked as an angle between rotations, so
    /// its direction does not matter.
    /// </summary>
    [Fact]
    public void A_lit_point_bobs_its_gem_over_the_ring_and_spins_it()
    {
        Transform lift = Point(0).transform.Find("Marker/Float")!;
        Transform gem = lift.Find("Gem")!;
        System.Numerics.Quaternion turned = gem.localRotation;
        float low = lift.localPosition.Y;
        driver.RunFor(0.8f, Dt);
        Assert.InRange(lift.localPosition.Y - low, 0.2f, 0.26f);
        Assert.True(Engine.Mathematics.QuaternionEx.Angle(turned, gem.localRotation) > 10f);
        driver.RunFor(0.8f, Dt);
        Assert.InRange(lift.localPosition.Y - low, -0.05f, 0.05f);
    }

    /// <summary>
    /// The time allowed is the letters' own time plus two frames. At 30 frames a second a frame
    /// outlasts several letters, so more than one must be typed per frame: 50 letters have to
    /// finish within about 0.57 seconds, where one per frame would need 1.67.
    /// </summary>
    [Theory]
    [InlineData(50, 1f / 60f)]
    [InlineData(50, 1f / 144f)]
    [InlineData(50, 1f / 30f)]
    [InlineData(10, 1f / 60f)]
    public void A_sentence_types_a_letter_each_hundredth_of_a_second_at_any_frame_rate(int letters, float dt)
    {
        guide.sentenceList = [new string('a', letters)];
        guide.ShowText();
        float took = driver.RunUntil(() => Shown("ContinueButton"), "the sentence to be typed out", 3f, dt);
        Assert.InRange(took, (letters * GuidController.LetterSeconds) - 0.001f, (letters * GuidController.LetterSeconds) + (2f * dt) + 0.001f);
        Assert.Equal(letters, Label.Length);
    }

    [Fact]
    public void Half_way_through_the_typing_about_half_the_letters_show()
    {
        guide.sentenceList = [new string('b', 50)];
        guide.ShowText();
        driver.RunFor(0.25f, Dt);
        Assert.InRange(Label.Length, 24, 27);
    }

    /// <summary>
    /// The skip only leaves a request that the running typing picks up on its next step, so the
    /// label is unchanged right after the call and complete one frame later.
    /// </summary>
    [Fact]
    public void Skip_shows_the_whole_sentence_at_the_next_letter_not_at_once()
    {
        WalkInto(0);
        driver.RunFor(0.1f, Dt);
        int before = Label.Length;
        Assert.InRange(before, 1, TutorialBuilder.Points[0].sentences[0].Length - 1);
        guide.skipBtn();
        Assert.Equal(before, Label.Length);
        driver.Frame(Dt);
        Assert.Equal(TutorialBuilder.Points[0].sentences[0], Label);
        Assert.True(Shown("ContinueButton"));
        Assert.False(Shown("skipBtn"));
    }

    /// <summary>
    /// Starting from 50 coins, a paying point leaves 250 and any other leaves 50. The point is
    /// switched on by hand because a later one waits inactive for its predecessor to fire.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointIndices))]
    public void A_point_pays_200_coins_only_where_it_says_so(int i)
    {
        Data.Instance.SetCoins(50);
        Point(i).SetActive(true);
        WalkInto(i);
        Assert.Equal(TutorialBuilder.Points[i].pays ? 250 : 50, Data.Instance.GetCoins());
    }

    public static TheoryData<int> PointIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < TutorialBuilder.Points.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Fact]
    public void The_chain_has_paying_points_and_its_last_point_marks_the_tutorial_seen()
    {
        Assert.Contains(TutorialBuilder.Points, p => p.pays);
        int last = TutorialBuilder.Points.Length - 1;
        Point(last).SetActive(true);
        Assert.Equal(0, Data.Instance.GetToutial());
        WalkInto(last);
        Assert.Equal(1, Data.Instance.GetToutial());
    }

    /// <summary>
    /// The advert sets the time scale to 0, so half a second of frames types at most one letter.
    /// Closing it through the stored callback restores the scale, and 0.2 seconds is then time for
    /// about twenty letters, of which more than ten must show.
    /// </summary>
    [Fact]
    public void With_an_interstitial_the_world_and_the_typing_stand_still_until_it_closes()
    {
        adverts.ready = true;
        WalkInto(0);
        Assert.Equal(0f, Time.timeScale);
        driver.AssertLogged("void ShowINTER finish tuto chouf hna");
        driver.RunFor(0.5f, Dt);
        int held = Label.Length;
        Assert.InRange(held, 0, 1);
        adverts.closeInterstitial!();
        driver.Frame(Dt);
        Assert.Equal(1f, Time.timeScale);
        driver.AssertLogged("Interstitial closed from: Test");
        driver.RunFor(0.2f, Dt);
        Assert.True(Label.Length > held + 10);
    }

    /// <summary>
    /// Leaving after the first of three sentences has to undo what entering did: the body stops
    /// being kinematic and turn returns to 0, so the next guide begins at its first sentence.
    /// </summary>
    [Fact]
    public void Exit_mid_guide_closes_the_panel_and_gives_the_player_back()
    {
        WalkInto(0);
        TypedOut();
        Press("ExitButton");
        Assert.False(Shown("guidPannel"));
        Assert.False(GlobalConstant.isguide);
        Assert.False(player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(0, guide.turn);
    }

    /// <summary>
    /// The first letter stands as soon as the component is added and the rest follow every 0.06
    /// seconds, so 50 letters take about 3 seconds. The label is read 0.1 seconds before that time,
    /// nearly full, and again 0.1 seconds after it, complete.
    /// </summary>
    [Theory]
    [InlineData(50, 3f)]
    [InlineData(5, 0.3f)]
    public void A_type_writer_label_types_its_own_text_a_letter_each_six_hundredths(int letters, float seconds)
    {
        Text label = UIFactory.Label("Story", UIFactory.Canvas("C2").transform, Vector2.Zero, Vector2.Zero, new Vector2(100f, 30f), new string('c', letters));
        TypeWriter writer = label.gameObject.AddComponent<TypeWriter>();
        Assert.Equal(new string('c', letters), writer.story);
        Assert.Equal("c", label.text);
        driver.RunFor(seconds - 0.1f, Dt);
        Assert.InRange(label.text!.Length, letters - 2, letters);
        driver.RunFor(0.2f, Dt);
        Assert.Equal(letters, label.text!.Length);
    }

    /// <summary>
    /// The binding changes after the points were built, so the new key can appear only if the
    /// sentence is put together on reaching the point. Bindings are static, hence the reset in the
    /// finally block.
    /// </summary>
    [Fact]
    public void A_point_says_the_keys_in_force_when_it_is_reached()
    {
        PlayerSettings.Bind(Engine.Input.InputAction.MoveForward, Engine.Input.KeyCode.I);
        try
        {
            WalkInto(0);
            Assert.Equal("Welcome to the city! Walk with I, A, S and D.", guide.sentenceList[0]);
        }
        finally
        {
            PlayerSettings.ResetBindings();
        }
    }
}

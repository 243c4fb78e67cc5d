/*
 * Checks the validation components for input fields and drop-downs, and the form that asks them
 * all. A field component checks the control on its own object, logs the first failure as an error
 * and turns its target graphics red, which later fade back. The form calls its collected fields
 * and raises either the valid or the invalid event. Tests add names with bed.Tag, build the
 * controls on the bed's canvas and compare the logged errors, colours and raised events.
 */
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

[Collection(ConsoleCollection.Name)]
public sealed class FormsTests : IDisposable
{
    private readonly ViewsBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Builds an input field with a validation component on the same object, its own background
    /// being the graphic to colour. The set callback runs before AddComponent, so the component
    /// already has its settings when it joins the object.
    /// </summary>
    private ValidatableInputFieldComponent Field(string name, string text, RectTransform? parent = null, Action<ValidatableInputFieldComponent>? set = null)
    {
        var input = UiBuilder.InputField(name, parent ?? bed.Canvas);
        input.Value = text;
        var field = new ValidatableInputFieldComponent { validationTargetGraphic = [input.GetComponent<Image>()!] };
        set?.Invoke(field);
        return input.GameObject.AddComponent(field);
    }

    private string[] Errors() => bed.Log.At(LogLevel.Error).ToArray();

    /// <summary>
    /// The checks run in the order required, pattern, compared text. Blanks alone count as empty
    /// for the required check, and a field that is not interactable passes unchecked. The pattern
    /// also applies to an empty optional text, is case-sensitive and needs no full match: "a1"
    /// passes \d. The comparison is exact, so " x" differs from "x". An invalid pattern such as "("
    /// fails the field instead of throwing.
    /// </summary>
    [Theory]
    // text, required, pattern, compared text (null: none), interactable, valid, logged message (X: the field, Y: the compared one)
    [InlineData("   ", true, "", null, true, false, "Field X is required")]
    [InlineData("", true, "", null, false, true, null)]
    [InlineData("", false, "", null, true, true, null)]
    [InlineData("", false, @"^\d+$", null, true, false, "Field X is not match to RegExp pattern")]
    [InlineData("a1", false, @"\d", null, true, true, null)]
    [InlineData("a1", false, @"^\d+$", null, true, false, "Field X is not match to RegExp pattern")]
    [InlineData(" 42", false, @" \d+ ", null, true, true, null)]
    [InlineData("ABC", false, "abc", null, true, false, "Field X is not match to RegExp pattern")]
    [InlineData("Secret12", true, "", "secret12", true, false, "Field X is not equals to Y")]
    [InlineData("Secret12", true, "", "Secret12", true, true, null)]
    [InlineData(" x", true, "", "x", true, false, "Field X is not equals to Y")]
    [InlineData("x", false, "(", null, true, false, "Field X is not match to RegExp pattern")]
    public void An_input_runs_its_checks_in_order_and_the_first_failure_logs_and_colours_it(
        string text, bool required, string pattern, string? compared, bool interactable, bool valid, string? message)
    {
        var other = compared is null ? null : UiBuilder.InputField("Y" + bed.Tag, bed.Canvas);
        other?.SetTextWithoutNotify(compared!);
        var field = Field("X" + bed.Tag, text, set: f =>
        {
            f.isRequired = required;
            f.regExpPattern = pattern;
            f.compareToInputField = other;
        });
        // Set after the component is in place, since the check reads the state of the input at the
        // time it is asked.
        field.currentInputField!.Interactable = interactable;
        var background = field.GetComponent<Image>()!;

        Assert.Equal(valid, field.IsValid());
        Assert.Equal(valid ? Color.White : Color.Red, background.Color);
        if (message is null)
            Assert.Empty(Errors());
        else
            Assert.Equal(message.Replace("X", "X" + bed.Tag).Replace("Y", "Y" + bed.Tag), Errors()[^1]);
        // The component trims its pattern: " \d+ " becomes "\d+", which is why " 42" passes in the
        // case above.
        Assert.Equal(pattern.Trim(), field.regExpPattern);
        Assert.Equal(text, field.currentInputField.Value); // a check never changes the field
    }

    [Fact]
    public void Configured_messages_replace_the_default_texts()
    {
        var field = Field("Mail" + bed.Tag, "", set: f =>
        {
            f.isRequired = true;
            f.requiredErrorMessage = "Type your address";
        });
        Assert.False(field.IsValid());
        // Turning the required check off lets the same empty text reach the pattern check, which
        // fails because there is no "@" in it.
        field.isRequired = false;
        field.regExpPattern = "@";
        field.regExpErrorMessage = "An address has an @";
        Assert.False(field.IsValid());
        Assert.Equal(["Type your address", "An address has an @"], Errors());
    }

    [Fact]
    public void A_pattern_that_backtracks_without_end_fails_the_check_when_its_time_runs_out()
    {
        // The nested quantifiers can split 26 letters into groups in 2^25 ways, about 33 million,
        // and the final "b" makes every split fail. Only the time limit of the check ends such a
        // search, and running out of time counts as no match, so two lines are logged.
        var field = Field("Greedy" + bed.Tag, new string('a', 26) + "b", set: f => f.regExpPattern = "^(a+)+$");
        Assert.False(field.IsValid());
        Assert.Equal(["Field Greedy" + bed.Tag + ": the pattern check ran out of time", "Field Greedy" + bed.Tag + " is not match to RegExp pattern"], Errors());
        // The same field still answers a plain text at once.
        field.currentInputField!.Value = "aaa";
        Assert.True(field.IsValid());
    }

    /// <summary>
    /// A required, interactable drop-down passes when its chosen index is at least the minimum. A
    /// negative minimum is raised to 0, so -3 accepts index 0, while a minimum of 1 rejects the
    /// "Pick one" entry.
    /// </summary>
    [Theory]
    // required, minimum, chosen index, interactable, valid
    [InlineData(true, 1, 0, true, false)]
    [InlineData(true, 1, 1, true, true)]
    [InlineData(true, 0, 0, true, true)]
    [InlineData(false, 1, 0, true, true)]
    [InlineData(true, 1, 0, false, true)]
    [InlineData(true, -3, 0, true, true)]
    public void A_drop_down_passes_from_its_minimum_index_when_required(bool required, int minimum, int chosen, bool interactable, bool valid)
    {
        var root = UiBuilder.Panel("Choice" + bed.Tag, bed.Canvas, Color.White);
        var dropdown = root.GameObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["Pick one", "Red", "Blue"]);
        dropdown.SetValueWithoutNotify(chosen);
        dropdown.Interactable = interactable;
        var field = root.GameObject.AddComponent(new ValidatableDropdownComponent { isRequired = required, minRequiredValue = minimum, validationTargetGraphic = [root] });

        Assert.Equal(Math.Max(0, minimum), field.minRequiredValue);
        // The test never sets currentDropdown: the component finds the drop-down on its own
        // object.
        Assert.Same(dropdown, field.currentDropdown);
        Assert.Equal(valid, field.IsValid());
        Assert.Equal(valid ? [] : ["Field Choice" + bed.Tag + " is required"], Errors());
        Assert.Equal(valid ? Color.White : Color.Red, root.Color);
    }

    [Fact]
    public void A_form_asks_every_field_once_collected_and_raises_one_list()
    {
        var form = UiBuilder.Node("Form" + bed.Tag, bed.Canvas);
        var a = Field("A" + bed.Tag, "", form, f => f.isRequired = true);
        var b = Field("B" + bed.Tag, "x", form, f => f.regExpPattern = @"^\d$");
        var inactive = Field("Off" + bed.Tag, "", form, f => f.isRequired = true);
        // This field is empty and required and would fail if asked. The two errors below and the
        // later valid result show that inactive fields are left out.
        inactive.GameObject.SetActive(false);
        var component = form.GameObject.AddComponent<ValidationFormComponent>();
        var raised = new List<string>();
        component.OnFormValidEvent.AddListener(() => raised.Add("valid"));
        component.OnFormInvalidEvent.AddListener(() => raised.Add("invalid"));

        component.Validate();
        Assert.Equal(["invalid"], raised);
        // One error each for A and B: the form goes on after the first failure so that every bad
        // field is marked, yet raises its event only once.
        Assert.Equal(2, Errors().Length);
        Assert.Equal((Color.Red, Color.Red), (a.GetComponent<Image>()!.Color, b.GetComponent<Image>()!.Color));

        a.currentInputField!.Value = "filled";
        b.currentInputField!.Value = "7";
        Field("Late" + bed.Tag, "", form, f => f.isRequired = true); // after the collection: not asked
        component.Validate();
        Assert.Equal(["invalid", "valid"], raised);
        // The count is still two, so the second pass logged nothing, not even for the empty late
        // field.
        Assert.Equal(2, Errors().Length);
    }

    [Fact]
    public void A_form_without_fields_is_valid()
    {
        var form = UiBuilder.Node("Empty" + bed.Tag, bed.Canvas).GameObject.AddComponent<ValidationFormComponent>();
        int valid = 0;
        form.OnFormValidEvent.AddListener(() => valid++);
        // With no field to fail, the form raises the valid event.
        form.Validate();
        Assert.Equal(1, valid);
    }

    [Fact]
    public void A_red_field_fades_back_by_the_frames_share_of_a_second()
    {
        var field = Field("Fade" + bed.Tag, "", set: f => f.isRequired = true);
        var background = field.GetComponent<Image>()!;
        bed.Step();
        Assert.False(field.IsValid());
        bed.Step(60, 1.0 / 60);
        // Each frame closes 1/60 of the remaining distance to the original colour, so after 60
        // frames (59/60)^60, about 0.36, of the red is left. After 180 frames it is about 0.36
        // cubed, or 0.05.
        Assert.Equal(0.36, 1 - background.Color.G, 2);
        bed.Step(120, 1.0 / 60);
        Assert.InRange(1 - background.Color.G, 0, 0.05);
        // Red and white share full red and alpha, so only green and blue move during the fade.
        Assert.Equal((1f, 1f), (background.Color.R, background.Color.A));

        // A graphic recoloured later fades back to the colour it had at creation.
        background.Color = Color.Black;
        // Ten seconds leave about 0.00004 of the difference, which vanishes at three decimals.
        bed.Step(600, 1.0 / 60);
        Assert.Equal(1, background.Color.B, 3);
    }
}

/*
 * Drives the account views on a test canvas, from filled fields, clicks, typed keys or raised
 * events to the call that reaches the sign-in behaviour. Results are read from
 * RecordingAuth.Calls, from the state of the views and from the log. A test that expects calls
 * creates the behaviour with Auth() before it clicks; without one the views log an error.
 * Cvn.Options is shared by the process, so it is cleared after each test.
 */
using Corvenet.Accounts;
using Corvenet.Core.Tests.Support;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.UI;

namespace Corvenet.Core.Tests.Views;

// The account views on their own, with a sign-in behaviour that records what reaches it instead of asking a master.
[Collection(ConsoleCollection.Name)]
public sealed class AccountViewsTests : IDisposable
{
    /// <summary>
    /// Every call becomes one line with its arguments joined by slashes. Comparing the whole list
    /// thus checks the arguments and also that nothing else was sent.
    /// </summary>
    private sealed class RecordingAuth : AuthBehaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Overridden as empty so that the base class's own start does not run.
        /// </summary>
        protected override void Start() { }
        public override void SignIn(string username, string password) => Calls.Add("SignIn " + username + "/" + password);
        public override void SignUp(string username, string useremail, string userpassword) => Calls.Add("SignUp " + username + "/" + useremail + "/" + userpassword);
        public override void ResetPassword(string userEmail, string resetCode, string newPassword) => Calls.Add("Reset " + userEmail + "/" + resetCode + "/" + newPassword);
        public override void ConfirmAccount(string confirmationCode) => Calls.Add("Confirm " + confirmationCode);
    }

    private readonly ViewsBed bed = new();
    private readonly LogCaptureOf views = new();

    public void Dispose()
    {
        views.Dispose();
        bed.Dispose();
        // A reset address left here would let a later test get past the check for a missing one.
        Cvn.Options.Clear();
    }

    private RecordingAuth Auth() => new GameObject("Auth" + bed.Tag).AddComponent<RecordingAuth>();

    /// <summary>
    /// Takes keys and values in turn, so the count must be even; an odd one would read past the end
    /// of the array.
    /// </summary>
    private static CvnProperties Bag(params string[] pairs)
    {
        var bag = new CvnProperties();
        for (int i = 0; i < pairs.Length; i += 2)
            bag.Set(pairs[i], pairs[i + 1]);
        return bag;
    }

    [Theory]
    // bag keys and values (none: no payload), name and password shown afterwards (the fields held "old" and "kept")
    [InlineData(new[] { "-userName", "newbie" }, "newbie", "")]
    [InlineData(new[] { "-userName", "newbie", "-userPassword", "p4ssword" }, "newbie", "p4ssword")]
    [InlineData(new[] { "-userPassword", "p4ssword" }, "old", "kept")]
    [InlineData(null, "old", "kept")]
    public void The_sign_in_view_fills_the_name_from_a_bag_that_has_it_and_the_password_only_from_the_bag(string[]? bag, string name, string password)
    {
        var view = SignInView.Build(bed.Canvas);
        // These values make "left alone" and "emptied" look different. A bag with only a name
        // empties the password instead of leaving "kept", and a bag with only a password changes
        // neither field.
        view.SetInputFieldsValues("old", "kept");
        if (bag is null)
            Cvn.Events.Invoke(CvnEventKeys.setSignInDefaultCredentials, (object?)null);
        else
            Cvn.Events.Invoke(CvnEventKeys.setSignInDefaultCredentials, Bag(bag));
        Assert.Equal((name, password), (view.Username, view.Password));
        // Filling the password from the bag must leave the field masked.
        Assert.Equal(ContentType.Password, view.passwordInputField!.ContentType);
        // Only the missing payload is an error; a bag without a name is passed over without this
        // message.
        Assert.Equal(bag is null, bed.Log.At(LogLevel.Error).Any(l => l.Contains("No message data defined")));
    }

    /// <summary>
    /// Only the first row is sent. The others each spoil something: a confirmation that differs in
    /// case, a name of three characters, one with a space, one of fourteen, a capital letter in the
    /// address, and a password of five characters that does match its confirmation.
    /// </summary>
    [Theory]
    // name, e-mail, password, confirmation, sent
    [InlineData("player1", "player1@scalo.test", "p4ssword", "p4ssword", true)]
    [InlineData("player1", "player1@scalo.test", "p4ssword", "P4ssword", false)]
    [InlineData("pl1", "player1@scalo.test", "p4ssword", "p4ssword", false)]
    [InlineData("player onee", "player1@scalo.test", "p4ssword", "p4ssword", false)]
    [InlineData("player1player1", "player1@scalo.test", "p4ssword", "p4ssword", false)]
    [InlineData("player1", "Player1@scalo.test", "p4ssword", "p4ssword", false)]
    [InlineData("player1", "player1@scalo.test", "short", "short", false)]
    public void Sign_up_sends_only_what_the_master_would_accept_and_a_matching_confirmation(string name, string email, string password, string confirm, bool sent)
    {
        var auth = Auth();
        var view = SignUpView.Build(bed.Canvas);
        view.Show(true);
        bed.Step();
        view.SetInputFieldsValues(name, email, password);
        // SetInputFieldsValues has no parameter for the confirmation, so it is set on the field.
        view.confirmPasswordInputField!.Value = confirm;
        bed.Ui.ClickNode("SignUpButton");
        bed.Step(3);
        Assert.Equal(sent ? ["SignUp " + name + "/" + email + "/" + password] : [], auth.Calls);
        // The message names the two input fields and not their contents; of the rows above, only
        // the second gets here.
        if (password != confirm)
            Assert.Contains("Field SignUpConfirmPassword is not equals to SignUpPassword", bed.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// Makes three attempts on one view: without an address, with an address but an unequal
    /// confirmation, and with everything in order. Only the last may reach the behaviour.
    /// </summary>
    [Fact]
    public void A_reset_needs_the_address_of_a_code_request_and_its_form_compares_the_confirmation()
    {
        Cvn.Options.Clear();
        var auth = Auth();
        var view = PasswordResetView.Build(bed.Canvas);
        view.Show(true);
        bed.Step();
        // The code and both passwords are already right here, so the missing address is the only
        // reason left for the refusal.
        view.resetCodeInputField!.Value = "CODE42";
        view.newPasswordInputField!.Value = "n3wpassword";
        view.newPasswordConfirmInputField!.Value = "n3wpassword";
        bed.Ui.ClickNode("PasswordResetButton");
        bed.Step(3);
        Assert.Contains("You have no reset email", views.Errors);
        Assert.Empty(auth.Calls);

        // Sets by hand the option from which the view takes the address; the confirmation is then
        // made one character short.
        Cvn.Options.Set(AuthModuleBase.ResetEmailKey, "player1@scalo.test");
        view.newPasswordConfirmInputField.Value = "n3wpasswor";
        bed.Ui.ClickNode("PasswordResetButton");
        bed.Step(3);
        Assert.Empty(auth.Calls);
        view.newPasswordConfirmInputField.Value = "n3wpassword";
        bed.Ui.ClickNode("PasswordResetButton");
        bed.Step(3);
        // A single entry also shows that the two refused clicks were not kept and sent later.
        Assert.Equal(["Reset player1@scalo.test/CODE42/n3wpassword"], auth.Calls);
    }

    [Fact]
    public void Without_a_sign_in_behaviour_the_views_log_and_send_nothing()
    {
        // No Auth() here, and the methods are called directly, without showing the views. Each of
        // the two must log the same message once, which makes the count 2.
        var view = SignInView.Build(bed.Canvas);
        view.SignIn();
        EmailConfirmationView.Build(bed.Canvas).ConfirmAccount();
        Assert.Equal(2, views.Errors.Count(e => e == "No instance of AuthBehaviour found. Please add AuthBehaviour to scene to be able to use auth logic"));
    }

    [Fact]
    public void The_confirmation_view_hears_a_show_raised_before_its_first_frame()
    {
        // There is no step between building and raising the event, so the view must already be
        // listening when Build returns, not only from its first frame.
        var view = EmailConfirmationView.Build(bed.Canvas);
        Cvn.Events.Invoke(CvnEventKeys.showEmailConfirmationView, "player1@scalo.test");
        Assert.True(view.IsVisible);
        Cvn.Events.Invoke(CvnEventKeys.hideEmailConfirmationView);
        Assert.False(view.IsVisible);
    }

    [Fact]
    public void The_sign_in_view_opens_the_reset_code_view_before_it_hides()
    {
        var signIn = SignInView.Build(bed.Canvas);
        var code = PasswordResetCodeView.Build(bed.Canvas);
        // Shown first so that there is a visible view to hide. Both listeners write to one list,
        // and no frame is stepped before it is read, so showing and hiding must happen in this
        // order within the one call.
        signIn.Show(true);
        var order = new List<string>();
        code.OnShowEvent.AddListener(() => order.Add("reset shown"));
        signIn.OnHideEvent.AddListener(() => order.Add("sign-in hidden"));
        signIn.ShowResetPasswordCodeView();
        Assert.Equal(["reset shown", "sign-in hidden"], order);
    }

    [Fact]
    public void Keys_typed_after_a_view_hid_reach_none_of_its_inputs()
    {
        var view = SignInView.Build(bed.Canvas);
        view.Show(true);
        bed.Step();
        // The click gives the field the focus, which hiding the view must take away again. In the
        // end "abc" proves two things: typing did reach the field, and "xyz" did not.
        bed.Ui.ClickNode("SignInUsername");
        bed.Step();
        var keys = InputSystem.For(bed.Host).Script;
        keys.Type("abc");
        bed.Step(2);
        view.Hide(true);
        bed.Step();
        keys.Type("xyz");
        bed.Step(3);
        Assert.Equal("abc", view.Username);
    }

    // The views' own loggers, apart from the shared one.
    private sealed class LogCaptureOf : IDisposable
    {
        /// <summary>
        /// Captures by logger name, so the errors of a view not named here, such as
        /// PasswordResetCodeView, do not show up in Errors.
        /// </summary>
        private readonly Scalo.TestSupport.LogCapture[] captures =
            [new("SignInView"), new("SignUpView"), new("PasswordResetView"), new("EmailConfirmationView")];

        /// <summary>
        /// Gathered anew at each read and grouped by logger in the order above, not by time.
        /// </summary>
        public IEnumerable<string> Errors => captures.SelectMany(c => c.At(LogLevel.Error));

        public void Dispose()
        {
            foreach (var c in captures)
                c.Dispose();
        }
    }
}

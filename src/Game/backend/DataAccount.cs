/*
 * Sends the player's account requests to the backend and reports each outcome through a callback.
 * A public starter passes its matching iterator to StartRoutine; the iterator posts a JSON body,
 * yields until the request is done and reads the reply through TryRead. A reply holding "error" is
 * still a readable answer and reaches the callback as a refusal, while an unreadable one goes to
 * ConnectionFailure and the callback is not called. Operations with a plain yes-or-no answer share
 * AcceptedOrRefused; login, registration and the code check read more from their replies. Login
 * also stores its token in the shared settings.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Game.Core;

namespace Game.Backend;

/// <summary>Account operations: log in and out, register, SMS confirmation, password and profile changes.</summary>
public sealed partial class Data
{
    /// <summary>
    /// The callback gets (true, false) for a login, (false, true) when the account still needs
    /// verifying and (false, false) for a refusal.
    /// </summary>
    public void PostLogin(string email, string password, Action<bool, bool>? onSuccess) =>
        StartRoutine(PostLogin_Request(email, password, onSuccess));

    public void PostLogout(Action<bool>? onSuccess) => StartRoutine(PostLogout_Request(onSuccess));

    /// <summary>
    /// The callback gets whether the account was accepted, and "ok" or the refusal's error code.
    /// </summary>
    public void PostRegister(string email, string nick, string password, Action<bool, string>? onSuccess) =>
        StartRoutine(PostRegister_Request(email, nick, password, onSuccess));

    public void PostSendSMS(string phone, Action<bool>? onSuccess) => StartRoutine(PostSendSMS_Request(phone, onSuccess));

    public void PostCheckCode(string phone, string? code, Action<bool>? onSuccess) =>
        StartRoutine(PostCheckCode_Request(phone, code, onSuccess));

    public void PostResetPassword(string email, Action<bool>? onSuccess) => StartRoutine(PostResetPassword_Request(email, onSuccess));

    public void PostChangeData(string name, string email, Action<bool>? onSuccess) =>
        StartRoutine(PostChangeData_Request(name, email, onSuccess));

    public void PostChangePassword(string oldPassword, string newPassword, Action<bool>? onSuccess) =>
        StartRoutine(PostChangePassword_Request(oldPassword, newPassword, onSuccess));

    public IEnumerator PostLogin_Request(string email, string password, Action<bool, bool>? onSuccess)
    {
        ToggleLoadingPanel();
        var body = new JsonBody().Quoted("email", email).Quoted("password", password);
        using var request = Post("/login", body, auth: false);
        yield return Done(request);
        if (!TryRead(request, ReadLogin, out var login))
        {
            ConnectionFailure();
            yield break;
        }
        // Only a real login changes the settings; a refusal or a pending verification leaves the
        // stored token as it was. Saving comes before the callback, so code run from there already
        // finds the new token.
        if (login.token is not null && Settings is { } settings)
        {
            settings.token = login.token;
            GameManager.Instance!.SaveSettings();
        }
        CallBackAndHide(() => onSuccess?.Invoke(login.token is not null, login.needVerify));
    }

    /// <summary>
    /// The order of the checks decides the outcome: "error" wins over "need_verify", and a token is
    /// looked for only when neither is present.
    /// </summary>
    static (string? token, bool needVerify) ReadLogin(JsonNode? reply)
    {
        if (ReplyReader.Has(reply, "error")) return (null, false);
        if (ReplyReader.Has(reply, "need_verify")) return (null, true);
        var token = ReplyReader.Text(reply, "token");
        // A null token already stands for "not logged in", so a reply with neither a token nor a
        // reason is raised as a bad reply instead of passing for a refusal.
        if (string.IsNullOrEmpty(token)) throw new BadReplyException("The login reply holds no token.");
        return (token, false);
    }

    public IEnumerator PostLogout_Request(Action<bool>? onSuccess) =>
        AcceptedOrRefused("/logout", null, auth: true, onSuccess);

    public IEnumerator PostRegister_Request(string email, string nick, string password, Action<bool, string>? onSuccess)
    {
        ToggleLoadingPanel();
        var body = new JsonBody().Quoted("email", email).Quoted("password", password).Quoted("name", nick);
        using var request = Post("/register", body, auth: false);
        yield return Done(request);
        if (!TryRead(request, ReadRegister, out var outcome))
        {
            ConnectionFailure();
            yield break;
        }
        CallBackAndHide(() => onSuccess?.Invoke(outcome.ok, outcome.code));
    }

    /// <summary>
    /// The code is never null: an accepted reply gives (true, "ok"), and a refusal gives false with
    /// the text of "code" inside "error".
    /// </summary>
    static (bool ok, string code) ReadRegister(JsonNode? reply)
    {
        if (!ReplyReader.Has(reply, "error")) return (true, "ok");
        // A refusal without a code still reaches the form, with an empty code.
        var error = reply!["error"];
        return (false, ReplyReader.Has(error, "code") ? ReplyReader.Text(error, "code") ?? "" : "");
    }

    public IEnumerator PostSendSMS_Request(string phone, Action<bool>? onSuccess) =>
        AcceptedOrRefused("/send_sms", new JsonBody().Quoted("phone", phone), auth: false, onSuccess);

    public IEnumerator PostCheckCode_Request(string phone, string? code, Action<bool>? onSuccess)
    {
        ToggleLoadingPanel();
        // A null or empty code does not stop the request; "xxxx" is sent in its place.
        var body = new JsonBody().Quoted("phone", phone).Quoted("code", string.IsNullOrEmpty(code) ? "xxxx" : code);
        using var request = Post("/check_sms", body, auth: false);
        yield return Done(request);
        // Confirmation needs the exact text "True" and no "error". Any other readable answer
        // counts as not confirmed and still reaches the callback, as false.
        if (!TryRead(request, reply => !ReplyReader.Has(reply, "error") && ReplyReader.Text(reply, "confirmed") == "True", out var confirmed))
        {
            ConnectionFailure();
            yield break;
        }
        CallBackAndHide(() => onSuccess?.Invoke(confirmed));
    }

    public IEnumerator PostResetPassword_Request(string email, Action<bool>? onSuccess) =>
        AcceptedOrRefused("/reset_password", new JsonBody().Quoted("email", email), auth: false, onSuccess);

    public IEnumerator PostChangeData_Request(string name, string email, Action<bool>? onSuccess) =>
        AcceptedOrRefused("/profile", new JsonBody().Quoted("email", email).Quoted("name", name), auth: true, onSuccess);

    /// <summary>
    /// The old password travels as "password" and the new one as "new-password"; swapping the two
    /// strings would still compile.
    /// </summary>
    public IEnumerator PostChangePassword_Request(string oldPassword, string newPassword, Action<bool>? onSuccess) =>
        AcceptedOrRefused("/password", new JsonBody().Quoted("password", oldPassword).Quoted("new-password", newPassword), auth: true, onSuccess);

    /// <summary>A POST with the loading panel whose only answer is: refused ("error") or not.</summary>
    IEnumerator AcceptedOrRefused(string path, JsonBody? body, bool auth, Action<bool>? onSuccess)
    {
        ToggleLoadingPanel();
        using var request = Post(path, body, auth);
        yield return Done(request);
        // The lambda's result is the answer itself, while TryRead's own result tells whether there
        // was an answer. A refusal therefore passes this test with accepted set to false.
        if (!TryRead(request, reply => !ReplyReader.Has(reply, "error"), out var accepted))
        {
            ConnectionFailure();
            yield break;
        }
        CallBackAndHide(() => onSuccess?.Invoke(accepted));
    }
}

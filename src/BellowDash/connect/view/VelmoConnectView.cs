/*
 * Shows the sign-in or linked state and runs the sign-in from the provider through the platform to
 * the cloud user. A host calls Init with its callbacks, and a click on a sign-in button starts
 * SignInProcess. That routine and its callbacks share one ProcessState: a step clears the
 * completion flag, makes its call and waits until the answer sets the flag. A failure calls the
 * failed callback and leaves the flag down, so later steps do not run. The token and account id
 * reach GlobalAuthManager only at the end.
 */
using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>
/// The block of the connect screens that signs the player in to the platform and links the account to the game's
/// cloud records. Embedded in the login screen, the settings popup and the connect popup; each host passes its own
/// callbacks. The process is one routine whose steps each wait for their completion flag.
/// </summary>
public class VelmoConnectView : Component
{
    public Button? loginAosButton;
    public SceneObject? loginAosButtonObj;
    public Button? loginIosButton;
    public SceneObject? loginIosButtonObj;
    public Button? loginGuestButton;
    public Button? logoutButton;
    public SceneObject? linkedButtonObj;
    public SceneObject? loginButtonObj;
    public SceneObject? linkRewardInfoObj;
    public Text? headerText;
    public Text? aosLoginText;
    public Text? iosLoginText;
    public Text? logoutText;
    public Text? guestText;
    public Text? linkRewardText;

    /// <summary>Used by a player already playing as a guest who links the account from inside the game.</summary>
    public bool isLinkFromGuest;

    /// <summary>
    /// Exactly one of OnLinked and OnLogin runs at the end of a successful sign-in, chosen by
    /// isLinkFromGuest, and before the success callback of Init.
    /// </summary>
    public Action? OnLinked;
    public Action? OnLogin;

    /// <summary>
    /// Filled in stages: the token after the provider's answer, the account id after the
    /// platform's.
    /// </summary>
    private AuthData signInResult = new();
    /// <summary>
    /// The cloud user before the sign-in, kept because firebase.UID is read again later for the new
    /// one.
    /// </summary>
    private string? previousUID;
    private Action? successCallback;
    private Action? failedCallback;

    public AuthData SignInResult => signInResult;

    public void Init(Action? onSuccess, Action? onFailed)
    {
        successCallback = onSuccess;
        // Wraps the host's callback so that each failure also lifts the loading overlay, which
        // would otherwise keep blocking input.
        failedCallback = () =>
        {
            onFailed?.Invoke();
            VCManagerTable.LoadingManager?.InactiveLoading();
        };
        SetButtonStates();
        // The reward hint is for guests only; a missing manager or Auth compares as not a guest
        // and hides it.
        linkRewardInfoObj?.SetActive(VCManagerTable.FirebaseManager?.Auth?.SignedInType == SignInType.Guest);
        ConnectText.Set(headerText, VCKey.Localize.TextConnectSetting1);
        ConnectText.Set(aosLoginText, VCKey.Localize.TextConnectBtnGoogle);
        ConnectText.Set(iosLoginText, VCKey.Localize.TextConnectBtnApple);
        ConnectText.Set(logoutText, VCKey.Localize.TextConnectLogout1);
        var language = VCManagerTable.LocalizeManager?.LanguageType ?? VCLanguageType.EN;
        SetExtra(guestText, ConnectViewTexts.Guest(language), language);
        SetExtra(linkRewardText, ConnectViewTexts.LinkReward(language), language);
    }

    /// <summary>
    /// Sets the language tag along with the value, so the renderer treats the text as the right
    /// language. With KR, for example, the tag is "KR".
    /// </summary>
    private static void SetExtra(Text? text, string value, VCLanguageType language)
    {
        if (text is not null)
        {
            text.Value = value;
            text.Language = VCLocalizeManager.LanguageTagOf(language);
        }
    }

    /// <summary>
    /// Shows either the linked block or the sign-in block, depending on whether a token is held.
    /// The iOS button object stays hidden in both cases.
    /// </summary>
    public void SetButtonStates()
    {
        loginAosButtonObj?.SetActive(false);
        loginIosButtonObj?.SetActive(false);
        var signedIn = GlobalAuthManager.HasSignInIdToken;
        loginAosButtonObj?.SetActive(!signedIn);
        linkedButtonObj?.SetActive(signedIn);
        loginButtonObj?.SetActive(!signedIn);
    }

    public void OnClickSignIn()
    {
        if (GlobalAuthManager.HasSignInIdToken)
        {
            VCUtils.Log("이미 로그인 중입니다.");
            return;
        }

        StartRoutine(SignInProcess());
    }

    protected override void Start()
    {
        if (loginAosButton is not null)
        {
            VCUtils.SafeOneAddListener(loginAosButton, OnClickSignIn);
        }

        if (loginIosButton is not null)
        {
            VCUtils.SafeOneAddListener(loginIosButton, OnClickSignIn);
        }

        if (logoutButton is not null)
        {
            VCUtils.SafeOneAddListener(logoutButton, () => VCManagerTable.UIManager?.OpenPopup<VelmoLogoutPopup>(null));
        }

        if (loginGuestButton is not null)
        {
            // Playing as a guest signs nothing in; it goes straight to the success callback. The
            // field is read at the click, so a later Init takes effect without binding again.
            VCUtils.SafeOneAddListener(loginGuestButton, () => successCallback?.Invoke());
        }
    }

    /// <summary>
    /// Each wait depends on the flag being cleared before the call, not after it: an answer that
    /// arrives at once would otherwise be erased and the wait would never end.
    /// </summary>
    private IEnumerator SignInProcess()
    {
        var vc = VCManagerTable.VCManager;
        var auth = VCManagerTable.AuthManager;
        var firebase = VCManagerTable.FirebaseManager;
        var loading = VCManagerTable.LoadingManager;
        // Made anew for each run, so a late answer to an earlier attempt raises that attempt's
        // flag and not this one's.
        var state = new ProcessState();
        void Fail() => failedCallback?.Invoke();
        if (vc is null || auth is null || firebase is null)
        {
            Fail();
            yield break;
        }

        // 1. Provider sign-in in the browser.
        VCUtils.Log("[Sigin] StartProcess");
        // Must be read before the cloud sign-in in step 7, which can change the UID.
        previousUID = firebase.UID;
        loading?.ActiveLoading();
        state.isCompleted = false;
        auth.SignInGoogle((serverAuthCode, idToken) =>
        {
            // The two values go different ways: the ID token waits for the cloud sign-in in step
            // 7, while the server code goes into the platform request.
            signInResult.idToken = idToken;
            state.request = new LoginRequest
            {
                oauthType = "google",
                oauthCode = serverAuthCode,
                redirectURI = VCConfig.Config.LoginRedirectURI,
                clientId = auth.WebClientId,
            };
            state.isCompleted = true;
        }, Fail);
        yield return new WaitUntil(() => state.isCompleted);

        // 2. The platform's sign-in.
        VCUtils.Log("[Sigin] Completed platform signin");
        state.isCompleted = false;
        vc.VelmoLogin(state.request!, response =>
        {
            // An empty answer counts as a failure, so the code after the wait can rely on
            // loginResponse being set.
            if (response is null)
            {
                Fail();
                return;
            }

            state.loginResponse = response;
            state.isCompleted = true;
        }, _ => Fail());
        yield return new WaitUntil(() => state.isCompleted);

        // 3. What the platform answered.
        VCUtils.Log("[Sigin] Completed velmo login");
        var login = state.loginResponse!;
        signInResult.velmoId = login.velmoId;
        state.velmoId = login.velmoId;
        vc.SetAccessToken(login.accessToken);
        state.nickname = login.nickname ?? string.Empty;
        // An empty nickname from the platform does not overwrite the one the manager holds.
        if (state.nickname.Length > 0)
        {
            vc.UpdateNickname(state.nickname);
        }

        state.isExistNickname = false;

        // 4. Does the account have a player? A first sign-in chooses its nickname before the check.
        state.isCompleted = false;
        if (login.isFirstLogin)
        {
            VCManagerTable.UIManager?.OpenPopup<SetNicknamePopup>(new SetNicknamePopup.Data
            {
                onSuccessSetNickname = () =>
                {
                    // Runs only once the nickname is chosen; until then the routine stays at the
                    // wait below.
                    CheckPlayer(state, vc, firebase, loading, Fail);
                    // The chosen nickname is taken from the manager, since the login answer was
                    // read before the choice. If the check later finds a stored nickname, that one
                    // replaces it.
                    state.nickname = vc.Nickname ?? string.Empty;
                },
            });
            // The overlay blocks input, so it is lifted for the nickname popup; CheckPlayer puts
            // it back.
            loading?.InactiveLoading();
        }
        else
        {
            CheckPlayer(state, vc, firebase, loading, Fail);
        }

        yield return new WaitUntil(() => state.isCompleted);

        VCUtils.Log("[Sigin] Completed get player");
        // Fixed here for the remaining steps: true leads to the confirmation for a guest, false to
        // the steps that register a new player.
        state.isPlayerExist = state.isExistNickname;

        // 6. A guest switching to an account that already has a player must confirm.
        if (state.isPlayerExist && isLinkFromGuest)
        {
            // Lifted so the player can answer the popup; the answer brings the overlay back,
            // whichever way it goes.
            loading?.InactiveLoading();
            state.isCompleted = false;
            VCManagerTable.UIManager?.OpenPopup<AlreadyLinkedPopup>(new AlreadyLinkedPopup.Data
            {
                signInResult = new SignInAuthDataStruct { idToken = signInResult.idToken, velmoId = signInResult.velmoId },
                nickname = state.nickname,
                onConfirmResult = confirmed =>
                {
                    loading?.ActiveLoading();
                    state.isConfirmLink = confirmed;
                    state.isCompleted = true;
                },
            });
            yield return new WaitUntil(() => state.isCompleted);
            VCUtils.Log("[Sigin] Completed confirm link");
            // A refusal ends the run before the cloud sign-in, so the cloud user is still the
            // guest's and GlobalAuthManager has not received the new token.
            if (!state.isConfirmLink)
            {
                Fail();
                VCUtils.Log("[Sigin] Selected cancel link");
                yield break;
            }
        }

        // 7. The cloud user becomes the one of this provider account.
        state.isCompleted = false;
        firebase.Auth?.GoogleSignInWithCredentialAsync(signInResult.idToken, () => state.isCompleted = true, Fail);
        yield return new WaitUntil(() => state.isCompleted);
        VCUtils.Log("[Sigin] Completed firebase signin");

        // A new player's nickname goes into the nickname table. The table takes it only from a cloud user of the
        // account's own provider identity, so this waits for the cloud sign-in above.
        if (!state.isPlayerExist && state.nickname.Length > 0)
        {
            state.isCompleted = false;
            // Reached only for an account without a player and with a nickname; an existing
            // player's table entry is not written here.
            firebase.UpdateNicknameTable(state.velmoId, state.nickname, () => state.isCompleted = true, Fail);
            yield return new WaitUntil(() => state.isCompleted);
            VCUtils.Log("[Sigin] Completed update nickname db");
        }

        // 8. Link the cloud user to the account.
        state.isCompleted = false;
        // UpdateVelmoIdDB is itself a routine and has to be started. The UID is read now, after
        // the cloud sign-in, so the account is tied to the new cloud user.
        StartRoutine(vc.UpdateVelmoIdDB(state.velmoId, firebase.UID ?? string.Empty, () => state.isCompleted = true, Fail));
        yield return new WaitUntil(() => state.isCompleted);
        VCUtils.Log("[Sigin] Completed update velmo id table");

        if (!state.isPlayerExist)
        {
            // 9. A new player on the login screen takes this device's record along.
            if (!isLinkFromGuest)
            {
                // Skipped for a guest linking from inside the game, who goes on to step 10
                // directly.
                state.isCompleted = false;
                vc.SignInCopyUser(() => state.isCompleted = true, Fail);
                yield return new WaitUntil(() => state.isCompleted);
                VCUtils.Log("[Sigin] Completed copy user");
            }

            // 10. The player server learns which cloud user the account now plays as.
            if (VCConfig.Config.IsUseCustomServer)
            {
                state.isCompleted = false;
                // If the UID was "a" before the cloud sign-in and is "b" now, playerId is "a" and
                // newPlayerId is "b". A missing value is sent as an empty string.
                vc.PostPlayer(new PostPlayerRequest
                {
                    playerId = previousUID ?? string.Empty,
                    newPlayerId = firebase.UID ?? string.Empty,
                    nickname = vc.Nickname ?? string.Empty,
                    velmoId = state.velmoId,
                }, _ => state.isCompleted = true, _ => Fail());
                yield return new WaitUntil(() => state.isCompleted);
                VCUtils.Log("[Sigin] Completed post player");
            }
        }

        // 11. Done: the marks of the connect sign-in are kept.
        GlobalAuthManager.SignInIdToken = signInResult.idToken;
        // Both marks are written only after the last step, so an attempt that stopped earlier
        // stores neither.
        GlobalAuthManager.VelmoId = signInResult.velmoId;
        // Raised only when a guest linked an account that had no player yet, not when switching to
        // an existing one.
        if (!state.isPlayerExist && isLinkFromGuest)
        {
            vc.IsFirstLinkFromGuest = true;
        }

        if (isLinkFromGuest)
        {
            OnLinked?.Invoke();
        }
        else
        {
            OnLogin?.Invoke();
        }

        // Has to follow the token write above, because the button state is chosen by whether a
        // token is held.
        SetButtonStates();
        linkRewardInfoObj?.SetActive(false);
        loading?.InactiveLoading();
        VCUtils.Log("[Sigin] Completed signin process");
        // Comes last because the host may close this view or load another scene in it.
        successCallback?.Invoke();
    }

    /// <summary>
    /// Asks whether the account already has a player, from the player server or from the cloud
    /// table as configured, and puts the answer into the state. Both ways raise the completion flag
    /// on success and only call fail otherwise, so the caller waits the same way for either.
    /// </summary>
    private static void CheckPlayer(ProcessState state, VCManager vc, GlobalFirebaseManager firebase, VCLoadingManager? loading, Action fail)
    {
        loading?.ActiveLoading();
        if (VCConfig.Config.IsUseCustomServer)
        {
            vc.GetPlayer(new GetPlayerRequest { velmoId = state.velmoId }, answer =>
            {
                // A null answer is taken as no player, not as a failure.
                state.isExistNickname = answer?.isPlayerExist ?? false;
                // The pattern also rejects a null or empty nickname, so the one already in the
                // state survives.
                if (answer is { isPlayerExist: true, nickname.Length: > 0 })
                {
                    state.nickname = answer.nickname;
                    vc.UpdateNickname(answer.nickname);
                }

                state.isCompleted = true;
            }, _ => fail());
            return;
        }

        // The first callback only stores the result; the second one raises the flag that lets the
        // routine go on.
        firebase.CheckExistNickname(state.velmoId, snapshot =>
        {
            state.isExistNickname = snapshot.Exists;
            if (snapshot.Exists && snapshot.Value?.ToString() is { Length: > 0 } nickname)
            {
                state.nickname = nickname;
                vc.UpdateNickname(nickname);
            }
        }, () => state.isCompleted = true, fail);
    }

    /// <summary>
    /// A class, so the routine, its lambdas and the static CheckPlayer all write to the same object
    /// across the waits.
    /// </summary>
    private sealed class ProcessState
    {
        /// <summary>
        /// Null until step 1 answers, as loginResponse is until step 2; each is read only after the
        /// wait for its step.
        /// </summary>
        public LoginRequest? request;
        public LoginResponse? loginResponse;
        public bool isCompleted;
        /// <summary>
        /// Written by CheckPlayer and then copied to isPlayerExist, which the later steps read.
        /// </summary>
        public bool isExistNickname;
        public string nickname = string.Empty;
        public string velmoId = string.Empty;
        public bool isConfirmLink;
        public bool isPlayerExist;
    }
}

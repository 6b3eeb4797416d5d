using Tarvex.App.Accounts;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Scenes;

/// <summary>
/// The native sign-in screens under one root that carries the screen manager: password sign-in (shown first), SMS
/// sign-in, the three recovery steps, and the terms panel over them.
/// </summary>
public static class SignInLayout
{
    public static UIManager Build(Scene scene, SceneObject canvas, WebView webView)
    {
        SceneObject root = scene.CreateObject("Screens", canvas);
        root.AddComponent<UiRect>().Stretch();
        var manager = root.AddComponent<UIManager>();
        manager.webview = webView;
        var navigator = root.AddComponent<SignInNavigator>();

        SceneObject passwordScreen = SignInStyle.Screen(scene, root, "PassWordLogin", active: false);
        SceneObject smsScreen = SignInStyle.Screen(scene, root, "VerifiLogin", active: false);
        SceneObject phoneScreen = SignInStyle.Screen(scene, root, "ForgetPassWord", active: false);
        SceneObject codeScreen = SignInStyle.Screen(scene, root, "FPVerifiCode", active: false);
        SceneObject newPasswordScreen = SignInStyle.Screen(scene, root, "SetNewPassWord", active: false);
        TermsPanel terms = TermsLayout.Build(scene, root);

        var screens = new SignInScreens(navigator, terms, passwordScreen, smsScreen, phoneScreen, codeScreen, newPasswordScreen);
        LoginScreensLayout.BuildPassword(scene, screens);
        LoginScreensLayout.BuildSms(scene, screens);
        manager.forgetPassWordLoginCtrl = RecoveryLayout.BuildPhone(scene, screens);
        manager.fpVerifiCodeCtrl = RecoveryLayout.BuildCode(scene, screens);
        RecoveryLayout.BuildNewPassword(scene, screens);

        navigator.home = passwordScreen;
        navigator.terms = terms;
        // The navigator came alive before the screens existed; show the first one now.
        navigator.Replace(passwordScreen);
        return manager;
    }
}

/// <summary>The screens' objects and shared parts, handed to the layouts that fill them.</summary>
public sealed record SignInScreens(SignInNavigator Navigator, TermsPanel Terms, SceneObject Password, SceneObject Sms,
    SceneObject Phone, SceneObject Code, SceneObject NewPassword);

/*
 * Exercises how the camera question is opened, answered and remembered under each policy, with one
 * JSON file in a fresh temporary folder as the only link between instances. Each new Permissions
 * over the same path stands for a later start of the program, so a test writes with one instance
 * and reads with another. A question has to be opened by RequestCamera or AskCameraAgain before
 * Answer can complete it. xUnit builds a new test object for each case, so no case sees another's
 * file.
 */
namespace Tarvex.Engine.Tests.Platform;

public sealed class PermissionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-permissions-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Inside this class the name hides System.IO.File, so file calls in the tests need the full
    /// name. Only the path is made here, so the file is absent until a test or an answer writes it.
    /// </summary>
    private string File => Path.Combine(_dir, "permissions.json");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_finishes_the_question_and_the_next_process_gets_it_without_asking(bool granted)
    {
        var first = new Permissions(File);
        PermissionRequest request = first.RequestCamera();
        Assert.False(request.IsDone);
        Assert.Same(request, first.Pending);
        // A second question while the dialog is up is the same question.
        Assert.Same(request, first.RequestCamera());

        first.Answer(granted);
        Assert.True(request.IsDone);
        Assert.Equal(granted, request.Granted);
        Assert.Null(first.Pending);

        // The new instance shares no memory with the first, so a request that is done at once can
        // only have taken its answer from the file.
        PermissionRequest again = new Permissions(File).RequestCamera();
        Assert.True(again.IsDone);
        Assert.Equal(granted, again.Granted);
    }

    [Theory]
    [InlineData(PermissionPolicy.Allow, true)]
    [InlineData(PermissionPolicy.Deny, false)]
    public void A_fixed_answer_asks_nothing_and_leaves_nothing_remembered(PermissionPolicy policy, bool granted)
    {
        PermissionRequest request = new Permissions(File, policy).RequestCamera();
        Assert.True(request.IsDone);
        Assert.Equal(granted, request.Granted);
        // An instance without the fixed policy still finds the question open, which shows that the
        // policy's answer never reached the file.
        Assert.False(new Permissions(File).RequestCamera().IsDone);
    }

    [Fact]
    public void Ask_shows_the_question_even_when_an_answer_is_remembered()
    {
        var first = new Permissions(File);
        first.RequestCamera();
        first.Answer(false);

        // The stored no would finish an ordinary request at once. Under Ask the request stays
        // open, and the new yes replaces the stored no for the next instance.
        var asking = new Permissions(File, PermissionPolicy.Ask);
        PermissionRequest request = asking.RequestCamera();
        Assert.False(request.IsDone);
        asking.Answer(true);
        Assert.True(new Permissions(File).RequestCamera().Granted);
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off inside a value, valid JSON with the wrong root,
    /// and a string where a boolean belongs. Each must count as no answer instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"camera\": tr")]
    [InlineData("[true]")]
    [InlineData("{\"camera\": \"yes\"}")]
    public void A_damaged_file_only_means_asking_again(string content)
    {
        System.IO.File.WriteAllText(File, content);
        Assert.False(new Permissions(File).RequestCamera().IsDone);
    }

    [Fact]
    public void An_answer_without_a_question_does_nothing()
    {
        var permissions = new Permissions(File);
        permissions.Answer(true);
        Assert.False(System.IO.File.Exists(File));
        Assert.False(permissions.RequestCamera().IsDone);
    }

    /// <summary>remembered: the answer in the file before this run (null: none); answered: this run's answer (null: not asked).</summary>
    public static TheoryData<PermissionPolicy, bool?, bool?, bool> CameraDeniedCases => new()
    {
        { PermissionPolicy.Remembered, null, null, false }, // not asked yet: nothing refused
        { PermissionPolicy.Remembered, false, null, true }, // refused at an earlier start: refused before this run asks
        { PermissionPolicy.Remembered, true, null, false },
        { PermissionPolicy.Remembered, null, false, true },
        { PermissionPolicy.Remembered, false, true, false }, // allowed when asked again
        { PermissionPolicy.Ask, false, null, false }, // the earlier no does not count: this start asks
        { PermissionPolicy.Ask, true, false, true },
        { PermissionPolicy.Deny, true, null, true },
        { PermissionPolicy.Allow, false, null, false },
    };

    [Theory]
    [MemberData(nameof(CameraDeniedCases))]
    public void Camera_use_is_refused_by_the_setting_or_the_answer_that_counts(PermissionPolicy policy, bool? remembered, bool? answered, bool denied)
    {
        // The pattern skips only null, so a remembered false also writes the file. In the row
        // Remembered, false, true the file says no, this run answers yes, and CameraDenied ends
        // false.
        if (remembered is { } before)
        {
            var earlier = new Permissions(File);
            earlier.RequestCamera();
            earlier.Answer(before);
        }
        var permissions = new Permissions(File, policy);
        if (answered is { } now)
        {
            // RequestCamera would finish at once from a remembered answer and leave nothing
            // pending for Answer to complete, so the question is reopened explicitly.
            permissions.AskCameraAgain();
            permissions.Answer(now);
        }
        Assert.Equal(denied, permissions.CameraDenied);
    }

    [Fact]
    public void Asking_again_after_a_no_shows_the_question_and_a_yes_is_remembered_for_the_next_start()
    {
        var first = new Permissions(File);
        first.RequestCamera();
        first.Answer(false);

        var second = new Permissions(File);
        Assert.True(second.RequestCamera().IsDone);
        PermissionRequest again = second.AskCameraAgain();
        Assert.False(again.IsDone);
        Assert.Same(again, second.Pending);
        second.Answer(true);
        Assert.True(again.Granted);
        Assert.False(second.CameraDenied);
        Assert.True(new Permissions(File).RequestCamera().Granted);
    }

    [Fact]
    public void The_deny_setting_cannot_be_overruled_by_asking_again()
    {
        var permissions = new Permissions(File, PermissionPolicy.Deny);
        // Under Deny even the explicit question comes back finished, and Pending stays null, so a
        // dialog has nothing to show.
        PermissionRequest again = permissions.AskCameraAgain();
        Assert.True(again.IsDone);
        Assert.False(again.Granted);
        Assert.Null(permissions.Pending);
        Assert.True(permissions.CameraDenied);
    }
}

namespace Tarvex.App.Presentation;

/// <summary>Which animated content an <see cref="AnimatorCtrl"/> sits on; the values are stored in the content.</summary>
public enum AnimatorType
{
    罗盘 = 0,
    树 = 1,
    吊脚楼 = 2,
    蝴蝶妈妈 = 3,
}

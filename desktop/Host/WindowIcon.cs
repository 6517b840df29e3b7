using Raylib_cs;

namespace Handhold.Desktop.Host;

/// <summary>The window's icon, drawn here rather than shipped as a file: a hand closed on a hold of a grey rock face.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon as an image (the caller unloads it).</summary>
    public static Image Draw()
    {
        var img = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var rock = new Color(86, 92, 104, 255);
        var rockLight = new Color(128, 134, 146, 255);
        var skin = new Color(236, 176, 128, 255);
        var skinDark = new Color(196, 132, 92, 255);
        // The rock face: a rounded tile with two lighter ledges.
        Raylib.ImageDrawCircle(ref img, 12, 12, 10, rock);
        Raylib.ImageDrawCircle(ref img, 51, 12, 10, rock);
        Raylib.ImageDrawCircle(ref img, 12, 51, 10, rock);
        Raylib.ImageDrawCircle(ref img, 51, 51, 10, rock);
        Raylib.ImageDrawRectangle(ref img, 2, 12, 60, 40, rock);
        Raylib.ImageDrawRectangle(ref img, 12, 2, 40, 60, rock);
        Raylib.ImageDrawRectangle(ref img, 8, 20, 48, 6, rockLight);
        Raylib.ImageDrawRectangle(ref img, 14, 46, 30, 4, rockLight);
        // The hand: four fingers curled over the upper ledge, the palm and wrist below it.
        for (var f = 0; f < 4; f++)
        {
            var x = 17 + f * 8;
            Raylib.ImageDrawRectangle(ref img, x, 14, 7, 14, skin);
            Raylib.ImageDrawCircle(ref img, x + 3, 15, 3, skin);
            Raylib.ImageDrawRectangle(ref img, x + 6, 16, 1, 12, skinDark);
        }
        Raylib.ImageDrawRectangle(ref img, 16, 27, 33, 14, skin);
        Raylib.ImageDrawCircle(ref img, 15, 33, 5, skin); // the thumb
        Raylib.ImageDrawRectangle(ref img, 22, 40, 21, 18, skin);
        Raylib.ImageDrawRectangle(ref img, 22, 54, 21, 4, skinDark); // a cuff
        return img;
    }

    /// <summary>Sets the icon on the open window.</summary>
    public static void Set()
    {
        var img = Draw();
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}

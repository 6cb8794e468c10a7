/*
 * Turns pointer input on a piece into moves on the board. The spawner first calls SetCombination
 * or SetCombinationDiamond to choose which of the three rings are alive; a press then records
 * where the piece stood, a drag moves it, and the release looks for the nearest slot. An empty
 * slot takes over the whole piece, a filled one takes its rings one by one, and a drop that is
 * refused sends the piece back. After a placement the piece leaves RandomGen's list, matching runs
 * on the slot, and only then is CircleSpawn called.
 */
using System.Numerics;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;

namespace Concentra.Pieces;

/// <summary>A piece: up to three concentric rings that the player drags onto a slot.</summary>
public sealed class RandomCircleGen : Component, IPointerHandler
{
    public const float PointerDepth = 10f;
    public const float Reach = DropRule.Reach;

    /// <summary>
    /// Index 0 is the small ring, 1 the medium, 2 the large, and the combination methods need all
    /// three entries. A drop on an empty slot hands this list to the slot.
    /// </summary>
    public List<IMG> imageList = [];

    public Vector3 offset;

    public GameObject? gridSpace;

    public Vector3 startPosition;

    public bool isPress;

    public bool isDrag;

    public bool smallImageOn;

    public bool mediumImageOn;

    public bool largeImageOn;

    public bool smallMedImageOn;

    public bool smallLargeImageOn;

    public bool mediumLargeImageOn;

    public Collider2D? col;

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake() => col = gameObject.GetComponent<Collider2D>();

    /// <summary>
    /// Cases 0 to 2 give one ring, 3 to 5 give two. With i = 4, small takes color1, large takes
    /// color2 and medium is DEAD; with i = 5 the order turns round, large taking color1 and medium
    /// color2. Any other i changes nothing. Flags are only raised here, so a second call would
    /// leave the first one's flag standing.
    /// </summary>
    public void SetCombination(int i, Color color1, Color color2)
    {
        switch (i)
        {
            case 0:
                Present(0, color1);
                Absent(1);
                Absent(2);
                smallImageOn = true;
                break;
            case 1:
                Absent(0);
                Present(1, color1);
                Absent(2);
                mediumImageOn = true;
                break;
            case 2:
                Absent(0);
                Absent(1);
                Present(2, color2);
                largeImageOn = true;
                break;
            case 3:
                Present(0, color1);
                Present(1, color2);
                Absent(2);
                smallMedImageOn = true;
                break;
            case 4:
                Present(0, color1);
                Absent(1);
                Present(2, color2);
                smallLargeImageOn = true;
                break;
            case 5:
                Absent(0);
                Present(1, color2);
                Present(2, color1);
                mediumLargeImageOn = true;
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Works with small and medium only, so i = 2 means the pair here, not the large ring alone.
    /// Ring 2 is DEAD in all three cases, and the combination flags are left as they were.
    /// </summary>
    public void SetCombinationDiamond(int i, Color color1, Color color2)
    {
        switch (i)
        {
            case 0:
                Present(0, color1);
                Absent(1);
                Absent(2);
                break;
            case 1:
                Absent(0);
                Present(1, color1);
                Absent(2);
                break;
            case 2:
                Present(0, color1);
                Present(1, color2);
                Absent(2);
                break;
            default:
                break;
        }
    }

    // A ring left absent keeps its image as the template had it: hidden.
    private void Absent(int ring) => imageList[ring].state = IMGState.DEAD;

    private void Present(int ring, Color color)
    {
        var r = imageList[ring];
        r.image.enabled = true;
        r.image.color = color;
        r.state = IMGState.ALIVE;
    }

    public void RotateRing()
    {
        foreach (var r in imageList)
        {
            r.allowRotation = true;
        }
    }

    public void OnPointerPress()
    {
        startPosition = gameObject.position;
        isPress = true;
        // Keeps the grabbed point under the pointer: a piece at x = 2 pressed at x = 1.5 gets
        // offset 0.5, and with the pointer at x = 3 it stands at 3.5. The offset also carries the
        // difference in z, so dragging does not change the piece's depth.
        offset = gameObject.position - PointerWorld();
    }

    public void OnPointerDrag()
    {
        if (!isPress)
        {
            return;
        }

        isDrag = true;
        gameObject.position = PointerWorld() + offset;
    }

    public void OnPointerRelease()
    {
        if (isDrag && isPress)
        {
            GetDistance();
        }
    }

    /// <summary>Taken away mid-drag (the window lost focus): back to where it was picked up, as a drop on no slot.</summary>
    public void OnPointerCancel() => SendBack();

    private Vector3 PointerWorld()
    {
        var p = Engine.Input.PointerPosition;
        // At the camera's default size 192 pixels make one unit and y flips, so canvas point (732,
        // 768) lies one unit right of and one above the camera.
        return Engine.MainCamera!.ScreenToWorldPoint(new Vector3(p.X, p.Y, PointerDepth));
    }

    private void GetDistance()
    {
        var mode = GameModeManager.Inst.gameMode;
        var target = DropRule.Nearest(DropRule.GridOf(mode), gameObject.position);
        if (target == null)
        {
            SendBack();
            return;
        }

        if (target.isFilled)
        {
            DropOnFilled(target, mode);
            return;
        }

        if (DropRule.IsOutsideDiamond(target))
        {
            SendBack();
            RunMatching(target, mode);
            return;
        }

        gameObject.position = target.gameObject.position;
        target.imageList = imageList;
        // World position is kept, so the piece stays on the slot's centre, where it was just put.
        gameObject.SetParent(target.gameObject, worldPositionStays: true);
        if (col != null)
        {
            col.enabled = false;
        }

        target.isFilled = true;
        // The piece must leave the list before CircleSpawn, which deals a new set only when the
        // list is empty. Matching comes before it too, because the game-over test has to see the
        // slots as matching leaves them.
        RandomGen.Inst.list.Remove(this);
        AudioController.audio.PlaySfx(2);
        RunMatching(target, mode);
        RandomGen.Inst.CircleSpawn();
    }

    private void DropOnFilled(SlotManager target, GameMode mode)
    {
        // Tested before any ring is moved, so a refused piece leaves the slot unchanged.
        if (!DropRule.FitsFilled(imageList, target))
        {
            SendBack();
            return;
        }

        var placed = false;
        for (var r = 0; r < imageList.Count; r++)
        {
            var ring = imageList[r];
            if (ring.state != IMGState.ALIVE)
            {
                continue;
            }

            // The matching after an earlier ring may have emptied the slot and given it a new list.
            var rings = target.imageList;
            for (var t = 0; t < rings.Count; t++)
            {
                var slotRing = rings[t];
                // A ring goes only into the gap of its own size. A small and large piece on a slot
                // holding just medium fills index 0, runs matching, then fills index 2 and runs it
                // again.
                if (slotRing.state != IMGState.DEAD || t != r)
                {
                    continue;
                }

                slotRing.image.color = ring.image.color;
                slotRing.image.enabled = true;
                slotRing.state = IMGState.ALIVE;
                Destroy(gameObject);
                // Set for each ring, since matching after the previous one may have emptied the
                // slot.
                target.isFilled = true;
                RandomGen.Inst.list.Remove(this);
                AudioController.audio.PlaySfx(2);
                RunMatching(target, mode);
                placed = true;
            }
        }

        if (placed)
        {
            // Called once after all rings are in, however many were placed, so a set is not dealt
            // halfway through a drop.
            RandomGen.Inst.CircleSpawn();
        }
    }

    private static void RunMatching(SlotManager target, GameMode mode)
    {
        if (mode == GameMode.DiamondMode)
        {
            target.CheckNeighbourInDiamond();
        }
        else
        {
            target.CheckNeighbour();
        }
    }

    /// <summary>
    /// Leaves the piece in the spawner's list, so it still counts as waiting and can be picked up
    /// again.
    /// </summary>
    private void SendBack()
    {
        gameObject.position = startPosition;
        AudioController.audio.PlaySfx(3);
    }
}

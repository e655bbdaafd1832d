using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    /// Puts a resettable building back as its model was built: passes in flight are dropped, the grid
    /// is restored and rebuilt, and with <paramref name="removeFragments"/> the fragments that came out
    /// of it are recalled (prepared ones) or removed (run-time ones).
    public void ResetModel(bool removeFragments)
    {
        if (!isResetable)
        {
            Log.Warning("You can not reset a Voxel Object that is not set to be resetable. Make sure to check the resetable bool!", this);
            return;
        }
        ForceJobDispose();
        EndBreakingAway();
        StopAllTasks();
        // The dropped passes can no longer wait for the selection or the rebuild they left behind.
        fragmentBuilder = null;
        recalculationI = null;
        destructionCount = 0;
        destructionPercentage = 0f;
        destructible = true;

        data = new VoxelData(dataCopy.Size, dataCopy.Blocks);
        dataCopy = new VoxelData(length, (Voxel[])data.Blocks.Clone());
        ResetCollapse();

        if (removeFragments)
        {
            if (destructionType == DestructionType.PreCalculatedFragments)
            {
                foreach (var fragment in FindObjectsOfType<VoxelFragment>(true))
                {
                    if (!ReferenceEquals(fragment.voxOrigin, this)) continue;
                    fragment.transform.SetParent(fragmentParent, true);
                    fragment.ResetFrag();
                }
            }
            else if (destructionType == DestructionType.FragmentationRemoval)
            {
                foreach (var fragment in FindObjectsOfType<VoxelStruct>(true))
                    if (ReferenceEquals(fragment.voxOrigin, this)) Destroy(fragment.transform.root.gameObject);
            }
        }

        if (meshFiler) _buildTask = StartTask(CreateVoxelMesh(meshFiler!, false));
    }
}

using System;
using System.Collections.Generic;

/// <summary>The save controller's serialisable records, with the names and fields the save file holds.</summary>
public class SaveLoadController
{
    [Serializable]
    public class PlayerData
    {
        public string[] inventory = new string[10];
        public List<ObjSetting> objSettings = new List<ObjSetting>();
    }

    [Serializable]
    public class ObjSetting
    {
        public string name;
        public int activo;

        public ObjSetting(string newName, int newActivo)
        {
            name = newName;
            activo = newActivo;
        }
    }
}

/// <summary>The older controller's records: the same fields under other class names.</summary>
public class GameControl
{
    [Serializable]
    public class PlayerData
    {
        public string[] inventory = new string[10];
        public List<ObjSetting> objSettings = new List<ObjSetting>();
    }

    [Serializable]
    public class ObjSetting
    {
        public string name;
        public int activo;

        public ObjSetting(string newName, int newActivo)
        {
            name = newName;
            activo = newActivo;
        }
    }
}

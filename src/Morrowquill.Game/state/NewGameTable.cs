using System.Collections.Immutable;

namespace Morrowquill.Game.State;

/// <summary>One (key, value) pair of the new-game table.</summary>
public readonly record struct WorldStateEntry(string Key, int Value);

/// <summary>
/// The world state of a game just begun: every key the save controller writes into the
/// preference store at a new game, in order, and the list of entries of the fresh save file.
/// </summary>
/// <remarks>
/// The order and the duplicates are part of the save file: the file lists these entries as they
/// stand here, and every later save lists the same keys in the same order. Three keys occur twice
/// with the same value ("C1_T00_M0_CocheGO", "C2_T00_M0_Telefono", "C3_T00_M0_Escalera"); they are
/// kept twice on purpose, so do not "clean up" this list.
/// </remarks>
public static class NewGameTable
{
    /// <summary>Entries in the table, duplicates included.</summary>
    public const int Count = 206;

    /// <summary>The table, in the order it is written.</summary>
    public static readonly ImmutableArray<WorldStateEntry> Entries =
    [
        // Introduction.
        new("CF_T00_M0_Luces", 0), // 1
        // Chapter 1.
        new("C1_T00_M0_PlayerN", 1), // 2
        new("C1_T00_M0_PlayerV", 0), // 3
        new("C1_T00_M0_ColCamera1", 1), // 4
        new("C1_T00_M0_ColCamera2", 1), // 5
        new("C1_T00_M0_ColCamera3", 0), // 6
        new("C1_T00_M0_ColCamera4", 0), // 7
        new("C1_T00_M0_Camera5", 1), // 8
        new("C1_T00_M0_Camera6", 1), // 9
        new("C1_T00_M0_Camera7", 0), // 10
        new("C1_T00_M0_Camera8", 0), // 11
        new("C1_T00_M0_Guitarra_Barba", 1), // 12
        new("C1_T00_M0_Ducha", 0), // 13
        new("C1_T00_M0_Ducha_Barba", 1), // 14
        new("C1_T00_M0_Ducha_Fin", 1), // 15
        new("C1_T00_M0_Armario", 0), // 16
        new("C1_T00_M0_Armario_Barba", 1), // 17
        new("C1_T00_M0_ArmarioAbierto", 1), // 18
        new("C1_T00_M0_Consola_Barba", 1), // 19
        new("C1_T00_M0_Silla_Barba", 1), // 20
        new("C1_T00_M0_PuertaH", 0), // 21
        new("C1_T00_M0_PuertaH_Barba", 1), // 22
        new("C1_T00_M0_Apuntes_Barba", 1), // 23
        new("C1_T01_M0_Espuma", 1), // 24
        new("C1_T01_M1_Navaja", 1), // 25
        new("C1_T00_M0_ArmarioPasillo", 1), // 26
        new("C1_T00_M0_ExitHallRojo", 1), // 27
        new("C1_T00_M0_ExitAticoRojo", 1), // 28
        new("C1_T00_M0_ExitHallVerde", 0), // 29
        new("C1_T00_M0_ExitAticoVerde", 0), // 30
        new("C1_T00_M0_Parte2", 1), // 31
        new("C1_T00_M0_Parte3", 1), // 32
        new("C1_T00_M0_Maria", 1), // 33
        new("C1_T00_M0_Te", 0), // 34
        new("C1_T05_M0_Bocata", 1), // 35
        new("C1_T00_M0_PuertaPasillo", 1), // 36
        new("C1_T00_M0_PuertaPasillo2", 0), // 37
        new("C1_T02_M0_Llaves", 1), // 38
        new("C1_T03_M1_Tarjeta", 1), // 39
        new("C1_T02_M0_Coche", 1), // 40
        new("C1_T00_M0_CocheGO", 1), // 41
        new("C1_T00_M0_Farmacia", 0), // 42
        new("C1_T05_M0_Perro", 1), // 43
        new("C1_T00_M0_Porton", 0), // 44
        new("C1_T00_M0_Laberinto", 0), // 45
        new("C1_T08_M0_Lucia", 0), // 46
        new("C1_T08_M0_Flor", 0), // 47
        new("C1_T00_M0_Nena", 1), // 48
        new("C1_T00_M0_Madre", 1), // 49
        new("C1_T00_M0_MadreConNena", 0), // 50
        new("C1_T00_M0_Jimmy", 0), // 51
        new("C1_T06_M1_Monedas", 1), // 52
        new("C1_T07_M0_Tabaco", 0), // 53
        new("C1_T13_M0_Hot", 0), // 54
        new("C1_T00_M0_HotGuy", 0), // 55
        new("C1_T00_M0_Cartel", 1), // 56
        new("C1_T00_M0_Cama", 1), // 57
        new("C1_T00_M0_FarmaciaCerrada", 1), // 58
        new("C1_T00_M0_FarmaciaAbierta", 0), // 59
        new("C1_T00_M0_EntradaCasa", 0), // 60
        new("C1_T03_M0_Cajero", 1), // 61
        new("C1_T06_M0_Hucha", 1), // 62
        new("C1_T10_M0_Farmaceutico", 1), // 63
        new("C1_T13_M0_Nene", 1), // 64
        new("C1_T12_M0_Infusion", 0), // 65
        new("C1_T11_M0_Serpiente", 1), // 66
        new("C1_T00_M0_HabOff", 0), // 67
        new("C1_T09_M0_Llave", 0), // 68
        new("C1_T00_M0_Luzppal", 1), // 69
        new("C1_T09_M0_Baul", 1), // 70
        new("C1_T14_M0_Baulito", 1), // 71
        new("C1_T00_M0_LuzNegra", 0), // 72
        new("C1_T15_M0_Mesa", 1), // 73
        new("C1_T00_M0_Alfombra", 0), // 74
        new("C1_T00_M0_AlfombraGo", 1), // 75
        new("C1_T00_M0_Trampilla", 0), // 76
        new("C1_T04_M0_Recetario", 1), // 77
        new("C1_T00_M0_Travis", 1), // 78
        new("C1_T16_M0_TrampAbi", 0), // 79
        new("C1_T17_M0_Vela", 1), // 80
        new("C1_T16_M1_Luz", 1), // 81
        new("C1_T17_M0_Fuego", 1), // 82
        new("C1_T07_M0_MadreJ", 1), // 83
        new("C1_T16_M0_VelaO1", 1), // 84
        new("C1_T16_M0_VelaO2", 1), // 85
        new("C1_T16_M0_VelaO3", 1), // 86
        new("C1_T16_M0_VelaO4", 1), // 87
        new("C1_T16_M0_VelaO5", 1), // 88
        new("C1_T16_M0_VelaTrono", 1), // 89
        new("C1_T00_M0_LuzO1", 0), // 90
        new("C1_T00_M0_LuzO2", 0), // 91
        new("C1_T00_M0_LuzO3", 0), // 92
        new("C1_T00_M0_LuzO4", 0), // 93
        new("C1_T00_M0_LuzO5", 0), // 94
        new("C1_T00_M0_LuzTrono", 0), // 95
        // Chapter 2.
        new("C2_T19_M0_Musica1", 1), // 96
        new("C2_T00_M0_Musica2", 0), // 97
        new("C2_T00_M0_Duvo1", 1), // 98
        new("C2_T00_M0_Duvo2", 0), // 99
        new("C2_T00_M0_Duvo2GO", 0), // 100
        new("C2_T05_M0_Caja", 1), // 101
        new("C2_T00_M0_KeyA", 1), // 102
        new("C2_T00_M0_KeyB", 1), // 103
        new("C2_T00_M0_PuertaPeter", 0), // 104
        new("C2_T19_M0_CD", 1), // 105
        new("C2_T03_M0_Queso", 1), // 106
        new("C2_T03_M1_Cuchillo", 1), // 107
        new("C2_T02_M0_Escalera", 0), // 108
        new("C2_T01_M0_Cadena", 1), // 109
        new("C2_T04_M0_Palos", 1), // 110
        new("C2_T01_M0_Taburete", 1), // 111
        new("C2_T00_M0_Queso", 0), // 112
        new("C2_T00_M0_Telefono", 0), // 113
        new("C2_T03_M0_Trampa", 0), // 114
        new("C2_T05_M0_Pretrampa", 0), // 115
        new("C2_T00_M0_PretrampaGO", 0), // 116
        new("C2_T04_M0_Cuerda", 1), // 117
        new("C2_T06_M0_Boligrafo", 1), // 118
        new("C2_T06_M0_Profe", 0), // 119
        new("C2_T07_M0_Lejia", 1), // 120
        new("C2_T07_M0_Cafe", 0), // 121
        new("C2_T08_M0_Maquina", 1), // 122
        new("C2_T00_M0_Peter", 1), // 123
        new("C2_T09_M0_Luz", 0), // 124
        new("C2_T08_M0_Lata", 1), // 125
        new("C2_T00_M0_Humo", 0), // 126
        new("C2_T11_M0_Extintor", 1), // 127
        new("C2_T11_M0_PuertaCerrada", 1), // 128
        new("C2_T00_M0_Telefono", 0), // 129
        new("C2_T00_M0_EntradaPub", 1), // 130
        new("C2_T21_M0_Cabina", 1), // 131
        new("C2_T21_M0_Llaves", 1), // 132
        new("C2_T12_M0_CRunaC", 1), // 133
        new("C2_T13_M0_CRunaA", 1), // 134
        new("C2_T14_M0_CRunaS", 1), // 135
        new("C2_T15_M0_CRunaO", 1), // 136
        new("C2_T00_M0_ARunaC", 0), // 137
        new("C2_T00_M0_ARunaA", 0), // 138
        new("C2_T00_M0_ARunaS", 0), // 139
        new("C2_T00_M0_ARunaO", 0), // 140
        new("C2_T15_M0_RunaO", 0), // 141
        new("C2_T14_M0_RunaS", 0), // 142
        new("C2_T20_M0_Vasijas", 1), // 143
        new("C2_T20_M0_Vasijas2", 1), // 144
        new("C2_T00_M0_VasijasRotas1", 0), // 145
        new("C2_T00_M0_VasijasRotas2", 0), // 146
        new("C2_T16_M0_Ataud", 1), // 147
        new("C2_T13_M0_RunaA", 1), // 148
        new("C2_T16_M0_RunaC", 1), // 149
        new("C2_T16_M1_Palanca", 1), // 150
        new("C2_T00_M0_ParedSecreta", 1), // 151
        new("C2_T00_M0_Pasadizo", 0), // 152
        new("C2_T18_M0_Duvo", 1), // 153
        new("C2_T10_M0_LlavePuerta", 0), // 154
        new("C2_T17_M0_Llave", 1), // 155
        new("C2_T17_M0_PDespacho", 1), // 156
        new("C2_T00_M0_Ketchup", 0), // 157
        new("C2_T30_M0_Gramola", 1), // 158
        new("C2_T18_M0_Carne", 1), // 159
        new("C2_T00_M0_AmeliaAntes", 1), // 160
        new("C2_T00_M0_AmeliaTrampa", 0), // 161
        new("C2_T00_M0_AmeliaDespues", 0), // 162
        new("C2_T00_M0_Colliders", 1), // 163
        // Chapter 3.
        new("C3_T24_M1_Placa", 1), // 164
        new("C3_T00_M0_PuertaTen", 1), // 165
        new("C3_T04_M0_Donut", 1), // 166
        new("C3_T07_M1_Pistola", 1), // 167
        new("C3_T04_M0_PoliAna", 1), // 168
        new("C3_T00_M0_PoliAnaDespues", 0), // 169
        new("C3_T06_M0_Vestuario", 0), // 170
        new("C3_T00_M0_Ascensor", 0), // 171
        new("C3_T00_M0_Banera", 0), // 172
        new("C3_T08_M0_BaneraL", 0), // 173
        new("C3_T08_M0_Barco", 1), // 174
        new("C3_T08_M0_BarcoB", 0), // 175
        new("C3_T00_M0_PuertaPeque", 0), // 176
        new("C3_T00_M0_PeterPeque", 0), // 177
        new("C3_T00_M0_PeterPeque2", 0), // 178
        new("C3_T00_M0_LuciaSexy", 1), // 179
        new("C3_T00_M0_EstantePeter", 1), // 180
        new("C3_T00_M0_TenienteTen", 1), // 181
        new("C3_T00_M0_JackTen", 0), // 182
        new("C3_T00_M0_TonyTen", 0), // 183
        new("C3_T00_M0_TelTen", 0), // 184
        new("C3_T00_M0_Impresora", 0), // 185
        new("C3_T00_M0_JackTen2", 0), // 186
        new("C3_T00_M0_Papelera", 0), // 187
        new("C3_T00_M0_Escalera", 0), // 188
        new("C3_T00_M0_Escalera", 0), // 189
        new("C3_T00_M0_Escalera2", 0), // 190
        new("C3_T00_M0_Cadena", 1), // 191
        new("C3_T00_M0_Cadena2", 0), // 192
        new("C3_T18_M0_Cerveza", 1), // 193
        new("C3_T00_M0_Archivos", 1), // 194
        new("C3_T00_M0_Botellas", 0), // 195
        new("C3_T00_M0_Puerta1", 0), // 196
        new("C3_T17_M0_Trampa", 1), // 197
        new("C3_T00_M0_Sofa", 0), // 198
        // Chapter 1 again: the car, listed a second time.
        new("C1_T00_M0_CocheGO", 1), // 199
        // The seven sins.
        new("Key_Envidia", 0), // 200
        new("Key_Gula", 0), // 201
        new("Key_Avaricia", 0), // 202
        new("Key_Pereza", 0), // 203
        new("Key_Lujuria", 0), // 204
        new("Key_Ira", 0), // 205
        new("Key_Soberbia", 0), // 206
    ];
}
